using System.Numerics;
using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Ui;

namespace ArStudio.TestSupport;

/// <summary>
/// The app's real engine, services and scenes, headless (one video frame per engine frame), on a temporary
/// private folder, with the log kept and pointer helpers.
/// </summary>
public sealed class AppHarness : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-app-");

    /// <param name="firstRunDone">False leaves the first-run state unset, as on a new machine.</param>
    /// <param name="services">Replaces services before any scene starts.</param>
    public AppHarness(bool signedIn = false, bool firstRunDone = true, Action<AppEngine>? services = null)
    {
        Engine = AppRunner.CreateEngine(new AppOptions { DataDir = _dir.FullName, Headless = true }, TextWriter.Null);
        Engine.Log.AddListener((level, line) => { lock (Lines) Lines.Add((level, line)); });
        services?.Invoke(Engine);
        // The texts tests compare are the English ones, whatever this machine's locale.
        Engine.Settings.SetString(UiLanguages.SettingKey, "en");
        Engine.Settings.SetInt(SettingsKeys.Logedin, signedIn ? 1 : 0);
        if (firstRunDone) Engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
        Host = new HeadlessHost(Engine);
        StaticClassVariable.NewSceneObjType = null;
        Engine.Time.TimeScale = 1f;
    }

    /// <summary>A new machine's app: starts in the menu (which brings the persistent canvas), then moves to <paramref name="scene"/>.</summary>
    /// <param name="firstRunDone">True: the first-run panel is not shown (so clicks reach the scene).</param>
    public static AppHarness InScene(string scene = SceneNames.Menu, bool firstRunDone = false)
    {
        var app = new AppHarness(firstRunDone: firstRunDone);
        app.Engine.Scenes.LoadNow(SceneNames.Menu);
        if (scene == SceneNames.Menu) return app;
        app.Engine.Scenes.Load(scene);
        app.Host.Step();
        return app;
    }

    public AppEngine Engine { get; }
    public HeadlessHost Host { get; }
    public List<(LogLevel Level, string Line)> Lines { get; } = new();
    public string DataDir => _dir.FullName;

    public SceneSwitcher Router => Engine.Scenes.FindObjectOfType<SceneSwitcher>(includeInactive: true)
        ?? throw new InvalidOperationException("no router");

    public string ActiveScene => Engine.Scenes.ActiveSceneName;

    /// <summary>The log lines' texts, in order.</summary>
    public IReadOnlyList<string> Texts
    {
        get { lock (Lines) return Lines.Select(l => l.Line).ToList(); }
    }

    /// <summary>Loads the menu scene and runs until the catalog has started.</summary>
    public AppHarness WithMenu()
    {
        Engine.Scenes.LoadNow(SceneNames.Menu);
        Host.Step();
        Host.Step();
        return this;
    }

    public void Frames(int n) => Host.Run(n);

    /// <summary>Steps frames a few milliseconds apart (loads and the camera take real time) until <paramref name="done"/> holds.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 30) => Stepping.Until(Host, done, seconds);

    public SceneObject Object(string name) =>
        Engine.Scenes.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public void Click(Vector2 at)
    {
        Host.Inject(new InputSnapshot { PointerPosition = at, PointerPressed = true }, new InputSnapshot { PointerPosition = at });
        Host.Step();
        Host.Step();
    }

    public void Click(SceneObject element)
    {
        var r = element.GetComponent<UiRect>()!.ScreenRect;
        Click(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Log.Dispose();
        try { _dir.Delete(recursive: true); } catch (IOException) { }
    }
}
