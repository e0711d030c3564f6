using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Settings;

namespace ArStudio.TestSupport;

/// <summary>A bare headless engine on a temporary private folder, with the log lines kept for assertions.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine()
    {
        Root = Directory.CreateTempSubdirectory("arstudio-test-").FullName;
        Folders = AppFolders.Resolve(Root);
        Log = new Log(null, LogLevel.Info, TextWriter.Null);
        Log.AddListener((level, line) => { lock (Lines) Lines.Add((level, line)); });
        Engine = new AppEngine(Folders, Log, new JsonFileSettingsStore(Folders.SettingsFile, Log),
            new EncryptedFileCredentialStore(Folders.CredentialsFile, Folders.KeyFolder, Log), hasGraphics: false);
        Host = new HeadlessHost(Engine);
    }

    public string Root { get; }
    public AppFolders Folders { get; }
    public Log Log { get; }
    public AppEngine Engine { get; }
    public HeadlessHost Host { get; }
    public List<(LogLevel Level, string Line)> Lines { get; } = new();

    public void Frames(int n) => Host.Run(n);

    /// <summary>Steps frames a few milliseconds apart (work on other threads takes real time) until <paramref name="condition"/> holds or the time is up.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10) => Stepping.Until(Host, condition, seconds);

    public bool Logged(LogLevel level, string part)
    {
        lock (Lines) return Lines.Any(l => l.Level == level && l.Line.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>Destroys every object (so camera threads stop) before the engine goes.</summary>
    public void DestroyAll() => Stepping.DestroyAll(Engine, Host);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
