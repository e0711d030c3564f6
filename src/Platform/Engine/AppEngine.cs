using System.Collections.Concurrent;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Settings;

namespace ArStudio.Platform.Engine;

/// <summary>
/// The engine instance: scene graph, lifecycle, routines, time, input, log, settings and platform
/// services. Hosts drive it one frame at a time with <see cref="RunFrame"/>.
/// </summary>
public sealed class AppEngine
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Component> _componentsToDestroy = new();
    private readonly List<SceneObject> _objectsToDestroy = new();
    private float _fixedAccumulator;
    private bool _hasFocus = true;
    private readonly CancellationTokenSource _quit = new();
    private bool _shutDown;
    private ImmediateOverlay? _overlay;
    private IPainter2D? _overlayPainter;
    private System.Numerics.Vector2 _lastPointer;

    public AppEngine(AppFolders folders, Log log, ISettingsStore settings, ICredentialStore credentials, bool hasGraphics)
    {
        Folders = folders;
        Log = log;
        Settings = settings;
        Credentials = credentials;
        HasGraphics = hasGraphics;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
    }

    public AppFolders Folders { get; }
    public Log Log { get; }
    public ISettingsStore Settings { get; }
    public ICredentialStore Credentials { get; }

    /// <summary>False in the headless host: components skip GPU work but keep their state.</summary>
    public bool HasGraphics { get; }

    public EngineTime Time { get; } = new();
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public ServiceRegistry Services { get; } = new();

    /// <summary>Asks the window host to draw the next picture (it draws only what changed otherwise).</summary>
    public RedrawSignal Redraw { get; } = new();

    /// <summary>Background work whose results the headless host lets arrive before each frame.</summary>
    public PendingWork Pending { get; } = new();
    internal Lifecycle Lifecycle { get; }

    /// <summary>Every component attached to a live object (drawables, cameras …), in the order they were added.</summary>
    public IReadOnlyList<Component> Components => Lifecycle.Components;

    /// <summary>Drawable size in pixels, set by the host.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public bool QuitRequested => _quit.IsCancellationRequested;

    /// <summary>Cancelled once quitting was asked for: waits of the frame loop give up on it.</summary>
    public CancellationToken Quitting => _quit.Token;

    /// <summary>Asks the frame loop to end after this frame (safe from any thread, a signal handler's say).</summary>
    public void Quit() => _quit.Cancel();

    /// <summary>
    /// Ends the app in order, once: quits, destroys every scene object (so behaviours release what they hold), then
    /// shuts the services down, last registered first. Each step is guarded; later calls do nothing.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        Quit();
        foreach (var root in Scenes.Roots.ToArray())
            if (!root.IsDestroyed) Lifecycle.Destroy(root);
        Services.Shutdown(Log);
        Log.FlushRepeats(all: true);
    }

    /// <summary>Queues work from any thread to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyRequested || obj.IsDestroyed) return;
        obj.IsDestroyRequested = true;
        _objectsToDestroy.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (!_componentsToDestroy.Contains(component)) _componentsToDestroy.Add(component);
    }

    /// <summary>Marks a root object (or the root of this object) to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj) => obj.Root.KeepAcrossLoads = true;

    /// <summary>Tells behaviours that the window gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (hasFocus == _hasFocus) return;
        _hasFocus = hasFocus;
        Redraw.Request();
        Lifecycle.FocusChanged(hasFocus);
    }

    /// <summary>
    /// One frame: time and input, posted work, starts, fixed steps, frame calls, routines, after-frame calls, then the
    /// drawing through <paramref name="renderer"/> (its 3D passes, the UI drawables, the GUI pass), then
    /// end-of-frame destruction and scene switches.
    /// </summary>
    public void RunFrame(float unscaledDeltaSeconds, InputSnapshot input, IFrameRenderer renderer)
    {
        Time.Advance(unscaledDeltaSeconds);
        Input.BeginFrame(input, ScreenHeight);
        if (IsActive(input)) Redraw.Request();
        // Posted work belongs to the frame that runs it: it sees this frame's time.
        while (_posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception("Main-thread callback failed", e); }
        }
        Lifecycle.RunStarts();

        _fixedAccumulator += Time.DeltaTime;
        while (_fixedAccumulator >= EngineTime.FixedDeltaTime)
        {
            _fixedAccumulator -= EngineTime.FixedDeltaTime;
            Lifecycle.ForEachRunning("fixed step", static b => b.CallFixedStep());
        }
        Input.Poll();

        Lifecycle.ForEachRunning("frame", static b => b.CallFrame());
        Input.Poll();
        Routines.Tick();
        Lifecycle.ForEachRunning("after frame", static b => b.CallAfterFrame());
        Input.Poll();
        Draw(renderer);
        EndFrame();
        Log.FlushRepeats();
    }

    /// <summary>Whether the user did anything this frame: touched, pressed, scrolled, typed or moved the pointer.</summary>
    private bool IsActive(InputSnapshot input)
    {
        bool moved = input.PointerPosition != _lastPointer;
        _lastPointer = input.PointerPosition;
        return moved || input.Touches.Count > 0 || input.PointerPressed || input.Wheel != 0f
            || input.KeysDown.Count > 0 || input.TypedText.Length > 0;
    }

    private void Draw(IFrameRenderer renderer)
    {
        try { renderer.BeginFrame(); }
        catch (Exception e) { Log.Exception("Drawing the scene failed", e); }
        DrawUi(renderer, aboveOverlay: false);
        // The overlay keeps a press from frame to frame, so it lives as long as its painter.
        if (_overlay is null || !ReferenceEquals(_overlayPainter, renderer.Painter))
        {
            _overlayPainter = renderer.Painter;
            _overlay = new ImmediateOverlay(Input, renderer.Painter);
        }
        _overlay.BeginPass();
        Lifecycle.ForEachRunning("gui", b => b.CallGui(_overlay));
        DrawUi(renderer, aboveOverlay: true);
        try { renderer.EndFrame(); }
        catch (Exception e) { Log.Exception("Showing the frame failed", e); }
    }

    private void DrawUi(IFrameRenderer renderer, bool aboveOverlay)
    {
        foreach (var ui in FrameContent.UiDrawables(this, aboveOverlay))
        {
            try { ui.DrawUi(renderer.Painter); }
            catch (Exception e) { Log.Exception($"Drawing {ui.GetType().Name} on '{((Component)ui).Owner.Name}' failed", e); }
        }
    }

    private void EndFrame()
    {
        foreach (var c in _componentsToDestroy.ToArray()) Lifecycle.DestroyComponent(c);
        _componentsToDestroy.Clear();
        foreach (var o in _objectsToDestroy.ToArray())
            if (!o.IsDestroyed) Lifecycle.Destroy(o);
        _objectsToDestroy.Clear();
        Scenes.ProcessPending();
    }
}
