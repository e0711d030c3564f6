/*
 * Starts the app's engine headless on a temporary data folder and gives tests a way to load the
 * menu, find objects, click and read the log. The constructor creates the engine, lets the caller
 * register services, writes the sign-in and first-run settings, then creates the host; all of that
 * comes before a scene is loaded, since WithMenu is a separate call. Time moves only when the host
 * is stepped.
 */
using System.Numerics;
using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Tests.Shell;

/// <summary>The app's engine, headless, in a private data folder, with the log collected and pointer helpers.</summary>
public sealed class AppFixture : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("app-tests");

    public AppFixture(bool signedIn = false, bool firstRunDone = true, Action<AppEngine>? services = null)
    {
        Engine = AppRunner.CreateEngine(new AppOptions { DataDir = _dir.FullName, Headless = true }, TextWriter.Null);
        // The list doubles as the lock, so lines logged from different threads are added one at a
        // time.
        Engine.Log.AddListener((_, line) => { lock (Lines) Lines.Add(line); });
        services?.Invoke(Engine);
        Engine.Settings.SetInt(SettingsKeys.Logedin, signedIn ? 1 : 0);
        if (firstRunDone) Engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
        Host = new HeadlessHost(Engine);
        StaticClassVariable.NewSceneObjType = null;
        Engine.Time.TimeScale = 1f;
    }

    public AppEngine Engine { get; }
    public HeadlessHost Host { get; }
    public List<string> Lines { get; } = new();
    public string DataDir => _dir.FullName;

    /// <summary>Loads the menu scene and runs until the catalog has started.</summary>
    public AppFixture WithMenu()
    {
        Engine.Scenes.LoadNow(SceneNames.Menu);
        Host.Step();
        Host.Step();
        return this;
    }

    public SceneObject Object(string name) =>
        Engine.Scenes.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public void Click(Vector2 at)
    {
        // A click is two snapshots, pressed and then released at the same point, and needs one
        // step for each.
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
        Engine.Time.TimeScale = 1f;
        Engine.Log.Dispose();
        try { _dir.Delete(recursive: true); } catch (IOException) { }
    }
}
