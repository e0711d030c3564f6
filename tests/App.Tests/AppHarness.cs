/*
 * Builds the engine through AppRunner on a fresh temporary folder, steps it with a HeadlessHost
 * and collects its log lines for the tests. The constructor leaves the requested scene loaded;
 * Dispose ends the host and the log before it removes the folder.
 */
using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;

namespace ArStudio.App.Tests;

/// <summary>The app's real engine and scenes, headless, on a temporary private folder.</summary>
public sealed class AppHarness : IDisposable
{
    /// <summary>Starts in the menu (which brings the persistent canvas), then moves to <paramref name="scene"/>.</summary>
    public AppHarness(string scene = SceneNames.Menu)
    {
        DataDir = Directory.CreateTempSubdirectory("arstudio-app-").FullName;
        Engine = AppRunner.CreateEngine(new AppOptions { Headless = true, DataDir = DataDir }, TextWriter.Null);
        Engine.Log.AddListener((level, line) => { lock (Lines) Lines.Add((level, line)); });
        Host = new HeadlessHost(Engine);
        // This static value outlives a harness, so it is cleared before the first scene loads,
        // lest an earlier test's choice carry over.
        StaticClassVariable.NewSceneObjType = null;
        Engine.Scenes.LoadNow(SceneNames.Menu);
        if (scene == SceneNames.Menu) return;
        Engine.Scenes.Load(scene);
        Host.Step();
    }

    public string DataDir { get; }
    public AppEngine Engine { get; }
    public HeadlessHost Host { get; }
    public List<(LogLevel Level, string Line)> Lines { get; } = new();

    public SceneSwitcher Router => Engine.Scenes.FindObjectOfType<SceneSwitcher>(includeInactive: true)
        ?? throw new InvalidOperationException("no router");

    public string ActiveScene => Engine.Scenes.ActiveSceneName;

    public void Frames(int n) => Host.Run(n);

    public void Dispose()
    {
        Host.Dispose();
        Engine.Log.Dispose();
        // Only an IOException is swallowed, in which case the folder may stay behind without
        // failing the test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
