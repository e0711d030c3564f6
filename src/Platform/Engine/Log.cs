namespace ArStudio.Platform.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>The engine's log: one line per message, to the console and to a file. Safe from any thread.</summary>
public sealed class Log : IDisposable
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>How long repeats of one fault are counted before they are reported.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private TextWriter? _file;
    private readonly TextWriter _console;
    private readonly TimeProvider _clock;
    private readonly List<Action<LogLevel, string>> _listeners = new();
    private readonly Dictionary<(string Context, Type Type), Repeats> _repeats = new();

    private sealed class Repeats(DateTimeOffset since, string lastMessage)
    {
        public DateTimeOffset Since { get; set; } = since;
        public int Count { get; set; }
        public string LastMessage { get; set; } = lastMessage;
    }

    /// <param name="filePath">File to append to (created readable by its owner only), or null for console only.</param>
    /// <param name="console">Where console lines go (standard error by default, so command output stays clean).</param>
    /// <param name="clock">Times the counting of repeated faults.</param>
    public Log(string? filePath, LogLevel minimum = LogLevel.Info, TextWriter? console = null, TimeProvider? clock = null)
    {
        Minimum = minimum;
        _console = console ?? Console.Error;
        _clock = clock ?? TimeProvider.System;
        if (filePath is not null)
        {
            try
            {
                _file = new StreamWriter(OpenOwnerOnly(filePath)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _console.WriteLine($"[WARN] cannot open log file {filePath}: {e.Message}");
            }
        }
    }

    // The log holds account ids: nobody but the user may read it, even a file an older version left open to all.
    private static FileStream OpenOwnerOnly(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return new FileStream(path, options);
        }
        Settings.AppFolders.CreateOwnerOnly(folder);
        options.UnixCreateMode = OwnerOnlyFile;
        var stream = new FileStream(path, options);
        File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnlyFile);
        return stream;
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

    public void Write(LogLevel level, string message) => Write(level, message, fileDetail: null);

    /// <summary>
    /// An error caught at a boundary: "context: Type: message" on the console, the same line with the stack in the
    /// file. The same fault (context and exception type) again within a second is counted and reported once, as
    /// "… (repeated N times in the last second)", instead of a line per occurrence.
    /// </summary>
    public void Exception(string context, Exception e)
    {
        var now = _clock.GetUtcNow();
        string message = $"{context}: {e.GetType().Name}: {e.Message}";
        lock (_gate)
        {
            var key = (context, e.GetType());
            if (_repeats.TryGetValue(key, out var seen) && now - seen.Since < RepeatWindow)
            {
                seen.Count++;
                seen.LastMessage = message;
                return;
            }
            if (seen is { Count: > 0 })
            {
                ReportRepeats(seen);
                // This one opens the next second's count: a steady fault gives one line a second.
                seen.Since = now;
                seen.Count = 1;
                seen.LastMessage = message;
                return;
            }
            _repeats[key] = new Repeats(now, message);
        }
        Write(LogLevel.Error, message, fileDetail: e.ToString());
    }

    /// <summary>Reports faults whose second of counting is over (the engine calls it every frame); with <paramref name="all"/>, every count.</summary>
    public void FlushRepeats(bool all = false)
    {
        var now = _clock.GetUtcNow();
        lock (_gate)
        {
            if (_repeats.Count == 0) return;
            foreach (var (key, seen) in _repeats.ToArray())
            {
                if (!all && now - seen.Since < RepeatWindow) continue;
                if (seen.Count > 0) ReportRepeats(seen);
                _repeats.Remove(key);
            }
        }
    }

    private void ReportRepeats(Repeats seen)
    {
        string times = seen.Count == 1 ? "once" : $"{seen.Count} times";
        Write(LogLevel.Error, $"{seen.LastMessage} (repeated {times} in the last second)", fileDetail: null);
    }

    private void Write(LogLevel level, string message, string? fileDetail)
    {
        if (level < Minimum) return;
        string oneLine = OneLine(message);
        string tag = level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
        string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{tag}] {oneLine}";
        lock (_gate)
        {
            _console.WriteLine(line);
            _file?.WriteLine(fileDetail is null ? line : $"{line} | {OneLine(fileDetail)}");
            foreach (var l in _listeners) l(level, oneLine);
        }
    }

    // One line per message, whatever the message contains.
    private static string OneLine(string text) => text.Replace("\r", "\\r").Replace("\n", "\\n");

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
        FlushRepeats(all: true);
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
