using System.Text.Json;
using ArStudio.App.Launch;

namespace Kaomi;

/// <summary>The file of <c>--trace</c>: one JSON line per avatar-scene frame, opened at start-up and closed at shutdown.</summary>
public sealed class AvatarTraceFile : IDisposable
{
    private readonly StreamWriter _writer;

    private AvatarTraceFile(StreamWriter writer) => _writer = writer;

    public string Path { get; private init; } = "";

    /// <summary>Creates (or truncates) the file.</summary>
    /// <exception cref="OptionException">The file cannot be created; the message says why in one line.</exception>
    public static AvatarTraceFile Create(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new OptionException($"--trace takes a file, and '{path}' is a folder");
        try
        {
            return new AvatarTraceFile(new StreamWriter(full, append: false) { AutoFlush = false }) { Path = full };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new OptionException($"--trace cannot write '{path}': {e.Message}");
        }
    }

    /// <summary>Why the file could not be written, once a write failed (full disk …); nothing more is written then.</summary>
    public IOException? Failure { get; private set; }

    /// <exception cref="IOException">The line could not be written; it is thrown once, later lines are dropped.</exception>
    public void Write(AvatarTraceLine line)
    {
        if (Failure is not null) return;
        try
        {
            _writer.WriteLine(JsonSerializer.Serialize(line));
            _writer.Flush();
        }
        catch (IOException e)
        {
            Failure = e;
            throw;
        }
    }

    public void Dispose()
    {
        // Every line was flushed as it was written: only a write that already failed leaves anything to flush.
        try { _writer.Dispose(); }
        catch (IOException e) { Failure ??= e; }
    }
}
