namespace ArStudio.Platform.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>The engine's log: one line per message, to the console and to a file. Safe from any thread.</summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter? _file;
    private readonly TextWriter _console;
    private readonly List<Action<LogLevel, string>> _listeners = new();

    /// <param name="filePath">File to append to, or null for console only.</param>
    /// <param name="console">Where console lines go (standard error by default, so command output stays clean).</param>
    public Log(string? filePath, LogLevel minimum = LogLevel.Info, TextWriter? console = null)
    {
        Minimum = minimum;
        _console = console ?? Console.Error;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(filePath)!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _console.WriteLine($"[WARN] cannot open log file {filePath}: {e.Message}");
            }
        }
    }

    public LogLevel Minimum { get; set; }

    /// <summary>Called for every line that passes the minimum level (tests and the on-screen console use it).</summary>
    public void AddListener(Action<LogLevel, string> listener)
    {
        lock (_gate) _listeners.Add(listener);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum) return;
        // One line per message, whatever the message contains.
        string oneLine = message.Replace("\r", "\\r").Replace("\n", "\\n");
        string tag = level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
        string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{tag}] {oneLine}";
        lock (_gate)
        {
            _console.WriteLine(line);
            _file?.WriteLine(line);
            foreach (var l in _listeners) l(level, oneLine);
        }
    }

    public static bool TryParseLevel(string text, out LogLevel level)
    {
        switch (text.ToLowerInvariant())
        {
            case "info": level = LogLevel.Info; return true;
            case "warning": case "warn": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            default: level = LogLevel.Info; return false;
        }
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
