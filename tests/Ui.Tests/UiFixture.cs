/*
 * Sets up an engine without graphics for UI tests, with one scene holding a canvas that the caller
 * fills through a build action. The constructor loads that scene and steps once, so a test can
 * start straight away. Click and Drag queue pointer snapshots on the host and then step it often
 * enough to play them. Log lines are gathered in Lines for tests to inspect, and Dispose removes
 * the temporary folder.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Settings;
using ArStudio.Platform.Ui;

namespace ArStudio.Ui.Tests;

/// <summary>A headless engine at 1280x720 with one screen-space canvas built in a scene, and pointer helpers.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ui-tests").FullName;

    public UiFixture(Action<SceneObject>? build = null)
    {
        var folders = AppFolders.Resolve(_dir);
        Log = new Log(null, LogLevel.Info, TextWriter.Null);
        Log.AddListener((_, line) => Lines.Add(line));
        Engine = new AppEngine(folders, Log, new JsonFileSettingsStore(folders.SettingsFile, Log), new NullCredentials(), hasGraphics: false);
        Host = new HeadlessHost(Engine);
        // Registering only stores this builder. CanvasObject and Canvas are null until it runs
        // during the load below.
        Engine.Scenes.Register("Test", e =>
        {
            CanvasObject = new SceneObject(e, "Canvas");
            Canvas = CanvasObject.AddComponent(new Canvas());
            build?.Invoke(CanvasObject);
        });
        Engine.Scenes.LoadNow("Test");
        Host.Step();
    }

    public AppEngine Engine { get; }
    public HeadlessHost Host { get; }
    public Log Log { get; }
    public List<string> Lines { get; } = new();
    public SceneObject CanvasObject { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Presses at a point for one frame, then releases there.</summary>
    public void Click(Vector2 at)
    {
        // Two snapshots, pressed and released, matched by the two steps that follow.
        Host.Inject(new InputSnapshot { PointerPosition = at, PointerPressed = true }, new InputSnapshot { PointerPosition = at });
        Host.Step();
        Host.Step();
    }

    public void Click(SceneObject element) => Click(Center(element));

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        // Queues steps + 1 pressed positions, both ends included. Steps must be at least 1, since
        // 0 would divide zero by zero.
        for (int i = 0; i <= steps; i++)
            Host.Inject(new InputSnapshot { PointerPosition = Vector2.Lerp(from, to, i / (float)steps), PointerPressed = true });
        Host.Inject(new InputSnapshot { PointerPosition = to });
        // Runs steps + 2 times, one for each snapshot: by default seven pressed and one released
        // make eight.
        for (int i = 0; i <= steps + 1; i++) Host.Step();
    }

    public static Vector2 Center(SceneObject element)
    {
        // The element needs a UiRect; without one this throws.
        var r = element.GetComponent<UiRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    public void Dispose()
    {
        Log.Dispose();
        // A folder that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed class NullCredentials : ICredentialStore
    {
        /// <summary>
        /// Credentials stay in memory and go away with the fixture.
        /// </summary>
        private readonly Dictionary<string, string> _values = new();
        public string Get(string key) => _values.GetValueOrDefault(key, "");
        public void Set(string key, string value) => _values[key] = value;
    }
}
