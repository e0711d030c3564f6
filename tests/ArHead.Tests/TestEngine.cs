/*
 * Gives tests a headless engine whose settings, keys and other folders live under one temporary
 * root, and keeps its log lines in memory. Tests step the engine through Host or StepUntil, then
 * look at Lines or Logged. Dispose tears down the scene, the log and the folder, in that order.
 */
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Settings;

namespace ArStudio.ArHead.Tests;

/// <summary>A headless engine in a temporary folder, with the log lines it wrote.</summary>
public sealed class TestEngine : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("arhead-test-").FullName;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public TestEngine()
    {
        var folders = new AppFolders(Path.Combine(_root, "private"), Path.Combine(_root, "keys"),
            Path.Combine(_root, "packaged"), Path.Combine(_root, "videos"));
        var log = new Log(null, LogLevel.Info, TextWriter.Null);
        // Lines may arrive from background work as well as from the stepping thread, so the list
        // is locked here and where it is read.
        log.AddListener((level, text) => { lock (_lines) _lines.Add((level, text)); });
        Engine = new AppEngine(folders, log, new JsonFileSettingsStore(folders.SettingsFile, log),
            CredentialStores.Open(folders, log), hasGraphics: false);
        Host = new HeadlessHost(Engine);
    }

    public AppEngine Engine { get; }
    public HeadlessHost Host { get; }

    /// <summary>A scratch folder removed with the engine.</summary>
    public string Folder => _root;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Returns a copy, so a caller can enumerate it while more lines are being logged.
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>Steps frames, a few milliseconds apart, until <paramref name="condition"/> holds or the time is up.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            // The condition is tested before the deadline, so one that already holds succeeds even
            // with zero seconds and no frame run.
            if (DateTime.UtcNow > until) return false;
            Host.Step();
            // The pause gives background work real time between frames.
            Thread.Sleep(2);
        }
        return true;
    }

    public bool Logged(LogLevel level, string part) => Lines.Any(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        // Iterates over a copy, because destroying a root can change the collection.
        foreach (var root in Engine.Scenes.Roots.ToArray()) Engine.Destroy(root);
        Host.Step();
        Engine.Log.Dispose();
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
