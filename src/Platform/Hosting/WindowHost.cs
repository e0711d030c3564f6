using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.Platform.Hosting;

/// <summary>
/// The frame-loop host on raylib (not the phone-style host bridge of Platform/Host): a resizable window titled
/// "ArStudio". Each frame draws its cameras in depth order, then the engine's UI and GUI pass, onto the back buffer;
/// screenshots and recordings read an offscreen target instead, which holds the picture while a recording films and
/// in a run's last frame when it ends with a screenshot, and is drawn again for a screenshot taken between frames.
/// </summary>
public sealed class WindowHost : IHost, IFrameRenderer
{
    private const uint GlDepthBufferBit = 0x00000100;

    private readonly WindowInput _input;
    private readonly Queue<InputSnapshot> _scripted = new();
    private readonly RaylibPainter _painter = new();
    private readonly DrawList _ui;
    private readonly RedrawPolicy _redraw = new();
    private readonly WindowCameraCapture _capture;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _frameTime, _drawTime;
    private long _sceneShown;
    private bool _firstFrameShown;
    private readonly long[] _reasons = new long[Enum.GetValues<RedrawReason>().Length];
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _targetCurrent; // the target holds the last drawn picture (frames drawn straight to the screen leave it behind)
    private bool _lastFrameOfRun;

    public WindowHost(AppEngine engine, int width, int height)
    {
        Engine = engine;
        // raylib crashes inside InitWindow when GLFW finds no display, so ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException(NoDisplay);
        _ = ScreenSize.Query(); // throws when the named X display does not open
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: every frame is drawn into a plain offscreen target, so a multisampled window only made
        // the software rasteriser's copy onto the screen four times the work.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "ArStudio");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException(NoDisplay);
        Raylib.SetExitKey(KeyboardKey.Null);
        _input = new WindowInput(engine.Input, engine.Log);
        _ui = new DrawList(_painter);
        _capture = new WindowCameraCapture(this);
        engine.Services.Register(_painter);
        engine.Services.Register<ICameraCapture>(_capture);
        engine.Services.Register<Host.IClipboard>(new WindowClipboard());
    }

    private const string NoDisplay = "No window could be opened (is there a display? Use --headless, or run under xvfb-run).";

    public AppEngine Engine { get; }

    /// <summary>The painter the UI draws with (fonts are set on it).</summary>
    public RaylibPainter Painter => _painter;

    IPainter2D IFrameRenderer.Painter => _ui;

    /// <summary>Draws the last frame's UI and GUI pass again onto <paramref name="target"/> (to check what was on screen).</summary>
    public void ReplayUi(IPainter2D target) => _ui.Replay(target);

    /// <summary>Called after each frame is drawn, with the offscreen target holding it (while someone listens, frames are made there).</summary>
    public event Action<RenderTexture2D>? FrameRendered;

    /// <summary>Raised inside each frame once its cameras are drawn, before the UI (recordings film from here).</summary>
    internal event Action? CamerasDrawn;

    /// <summary>Raised for a frame that kept the last picture (recordings film it as unchanged).</summary>
    internal event Action? FrameKept;

    /// <summary>The offscreen target the frame is drawn into while it is filmed.</summary>
    internal RenderTexture2D Target => _target;

    /// <summary>
    /// Run frames as the headless host does: each first lets the engine's pending work (asset loads, a camera's first
    /// frame) come in, and the clock advances by <see cref="HeadlessHost.StepSeconds"/>'s default, so that frame N
    /// shows what a headless run's frame N shows (runs that are compared with one).
    /// </summary>
    public bool LockStep { get; set; }

    /// <summary>Where to save the last frame as PNG when the loop ends, or null.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Input of the frames to come, one snapshot a frame, in place of the devices' (tools that show a gesture).</summary>
    public void Inject(params InputSnapshot[] frames)
    {
        foreach (var f in frames) _scripted.Enqueue(f);
    }

    public void Run(long maxFrames = 0)
    {
        long frames = 0;
        bool lastFocus = true;
        var clock = _clock;
        var start = clock.Elapsed;
        var next = start;
        while (!Engine.QuitRequested && !Raylib.WindowShouldClose() && (maxFrames <= 0 || frames < maxFrames))
        {
            Engine.ScreenWidth = Raylib.GetRenderWidth();
            Engine.ScreenHeight = Raylib.GetRenderHeight();
            bool focus = Raylib.IsWindowFocused();
            if (focus != lastFocus) { lastFocus = focus; Engine.SetFocus(focus); }
            EnsureTarget();
            if (LockStep) Engine.Pending.WaitAll(HeadlessHost.DefaultPendingTimeout, Engine.Quitting);
            var now = clock.Elapsed;
            float dt = frames == 0 || LockStep ? HeadlessHost.DefaultStepSeconds : (float)(now - start).TotalSeconds;
            start = now;
            _lastFrameOfRun = maxFrames > 0 && frames == maxFrames - 1;
            var input = _scripted.Count > 0 ? _scripted.Dequeue() : _input.ReadFrame();
            if (IsQuitShortcut(input)) Engine.Quit();
            Engine.RunFrame(dt, input, this);
            _frameTime += clock.Elapsed - now;
            frames++;
            next = WaitForNextFrame(clock, next);
        }
        if (ScreenshotPath is not null && _hasTarget) SaveScreenshot(ScreenshotPath);
    }

    // Ctrl+Q, the desktop's quit; Escape is the app's back key.
    private static bool IsQuitShortcut(InputSnapshot input) =>
        input.KeysDown.Contains(Key.Q) && (input.KeysDown.Contains(Key.LeftControl) || input.KeysDown.Contains(Key.RightControl));

    /// <summary>Frames whose picture was drawn, and frames that kept the last picture (input and behaviours still ran).</summary>
    public long FramesDrawn { get; private set; }
    public long FramesKept { get; private set; }

    /// <summary>Time the frames took without the wait for the next one, and the part of it spent drawing pictures.</summary>
    public TimeSpan FrameTime => _frameTime;
    public TimeSpan DrawTime => _drawTime;

    /// <summary>The longest the window keeps one picture while nothing changes.</summary>
    public TimeSpan KeepAlive
    {
        get => _redraw.KeepAlive;
        set => _redraw.KeepAlive = value;
    }

    /// <summary>Times the phases of each drawn frame when set (benchmarks; it slows the frame down).</summary>
    public DrawPhaseClock? PhaseClock { get; set; }

    /// <summary>Why the last frame was drawn, or <see cref="RedrawReason.None"/> when it kept the picture before it.</summary>
    public RedrawReason LastRedraw { get; private set; }

    /// <summary>Sleeps until the frame after <paramref name="due"/> is due at the engine's target rate (see <see cref="FramePacer"/>).</summary>
    private TimeSpan WaitForNextFrame(Stopwatch clock, TimeSpan due)
    {
        var now = clock.Elapsed;
        var next = FramePacer.Next(due, now, Engine.Time.TargetFrameRate);
        int ms = (int)(next - now).TotalMilliseconds;
        if (ms > 0) Thread.Sleep(ms);
        return next;
    }

    /// <summary>Saves the last drawn frame as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        if (!_targetCurrent)
        {
            // Nothing has changed since the picture on screen was drawn (or it would have been drawn again): the same drawing into the target.
            Raylib.BeginTextureMode(_target);
            DrawPicture(FrameContent.Cameras(Engine), filming: false, phases: null);
            Raylib.EndTextureMode();
            _targetCurrent = true;
        }
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        // Translucent UI lowers the target's alpha; the picture on screen is opaque, so is the file.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!Raylib.ExportImage(image, full)) Engine.Log.Error($"Screenshot could not be written to {full}");
        Raylib.UnloadImage(image);
    }

    private void EnsureTarget()
    {
        if (_hasTarget && _target.Texture.Width == Engine.ScreenWidth && _target.Texture.Height == Engine.ScreenHeight) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(Math.Max(1, Engine.ScreenWidth), Math.Max(1, Engine.ScreenHeight));
        _hasTarget = true;
        _targetCurrent = false;
    }

    // The UI and GUI pass only record their drawing; the picture is made in EndFrame, when it is known whether it changed.
    void IFrameRenderer.BeginFrame() => _ui.BeginPass();

    void IFrameRenderer.EndFrame()
    {
        var cameras = FrameContent.Cameras(Engine);
        int scene = SceneFingerprint(cameras, out bool animating);
        LastRedraw = _redraw.Decide(new FrameFacts(
            Requested: Engine.Redraw.Take(),
            UiChanged: _ui.ChangedSinceLastPass,
            TextureVersion: GpuTexture.ContentVersion,
            Scene: scene,
            Animating: animating,
            Filming: _capture.Filming,
            Width: Engine.ScreenWidth,
            Height: Engine.ScreenHeight,
            Now: _clock.Elapsed));
        if (LastRedraw == RedrawReason.None)
        {
            FramesKept++;
            _reasons[0]++;
            Raylib.PollInputEvents(); // what ending a drawn frame does besides showing it
            FrameKept?.Invoke();
            return;
        }
        FramesDrawn++;
        long drawStart = Stopwatch.GetTimestamp();
        LogFirstFrameOfScene();
        _reasons[(int)LastRedraw]++;
        var phases = PhaseClock;
        phases?.Start();
        // The closing screenshot of a run is taken from its last frame as drawn, before the frame's end loads a scene or destroys objects.
        bool closingShot = ScreenshotPath is not null && (_lastFrameOfRun || Engine.QuitRequested);
        if (_capture.Listening || FrameRendered is not null || closingShot)
        {
            // Recordings film the target in the middle of the frame, so the frame is made there and copied onto the screen.
            Raylib.BeginTextureMode(_target);
            DrawPicture(cameras, filming: true, phases);
            Raylib.EndTextureMode();
            _targetCurrent = true;
            FrameRendered?.Invoke(_target);
            Raylib.BeginDrawing();
            ShowTarget();
            phases?.Lap("target to screen");
        }
        else
        {
            // Straight onto the back buffer: a copy through the target is a second full-screen pass, on a software
            // rasteriser about as dear as the backdrop. The target is drawn when a screenshot asks for it.
            Raylib.BeginDrawing();
            DrawPicture(cameras, filming: false, phases);
            _targetCurrent = false;
        }
        Raylib.EndDrawing();
        phases?.Lap("swap");
        _drawTime += Stopwatch.GetElapsedTime(drawStart);
    }

    /// <summary>The frame's picture into the bound framebuffer: the cameras in depth order, then the UI and GUI pass.</summary>
    private void DrawPicture(IReadOnlyList<SceneCamera> cameras, bool filming, DrawPhaseClock? phases)
    {
        // A first camera that clears with a colour clears all of it, depth included.
        if (cameras.Count == 0 || cameras[0].Clear != CameraClear.Color) Raylib.ClearBackground(Color.Black);
        for (int i = 0; i < cameras.Count; i++)
        {
            DrawCamera(cameras[i], Engine.ScreenWidth, Engine.ScreenHeight);
            phases?.Lap($"camera {i} ({cameras[i].Owner.Name})");
        }
        if (filming)
        {
            CamerasDrawn?.Invoke();
            phases?.Lap("filming");
        }
        _ui.Replay(_painter);
        phases?.Lap("UI replay");
        phases?.Count("UI draw operations", _ui.Count);
    }

    /// <summary>
    /// Copies the target onto the whole back buffer. Without blending: the picture is opaque, but translucent UI leaves
    /// the target's alpha below 1, and blended onto black the screen showed those pixels darker than the target holds.
    /// </summary>
    private void ShowTarget()
    {
        var tex = _target.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws one camera's view into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    internal unsafe void DrawCamera(SceneCamera camera, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        switch (camera.Clear)
        {
            case CameraClear.Color: Raylib.ClearBackground(camera.Background); break;
            case CameraClear.DepthOnly: GlClear(GlDepthBufferBit); break;
        }
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(camera.Aspect(width, height));
        // System.Numerics matrices laid out in memory are what OpenGL calls column-major.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var context = new RenderContext(Engine, camera, view, projection);
        foreach (var drawable in FrameContent.Drawables(Engine, camera))
        {
            try { drawable.Draw(context); }
            catch (Exception e) { Engine.Log.Exception($"Drawing {drawable.GetType().Name} on '{((Component)drawable).Owner.Name}' failed", e); }
        }
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Start-up and scene switch times, once per scene shown: the first frame after the process started, and after the load was asked for.</summary>
    private void LogFirstFrameOfScene()
    {
        long asked = Engine.Scenes.ActiveSceneAskedAt;
        if (asked == _sceneShown) return;
        _sceneShown = asked;
        string scene = Engine.Scenes.ActiveSceneName;
        double sinceAsked = Stopwatch.GetElapsedTime(asked).TotalMilliseconds;
        if (!_firstFrameShown)
        {
            _firstFrameShown = true;
            double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Engine.Log.Info($"First frame ({scene}) drawn {sinceStart:0} ms after the process started, {sinceAsked:0} ms after its scene was asked for");
        }
        else Engine.Log.Info($"Scene '{scene}' first drawn {sinceAsked:0} ms after it was asked for");
    }

    /// <summary>What the 3D passes would draw, as a hash; <paramref name="animating"/> when a drawable changes by itself.</summary>
    private int SceneFingerprint(IReadOnlyList<SceneCamera> cameras, out bool animating)
    {
        animating = false;
        var hash = new HashCode();
        foreach (var c in cameras)
        {
            hash.Add(RuntimeHelpers.GetHashCode(c));
            hash.Add(c.Clear);
            hash.Add(c.Background.R); hash.Add(c.Background.G); hash.Add(c.Background.B); hash.Add(c.Background.A);
            hash.Add(c.ViewMatrix);
            hash.Add(c.ProjectionMatrix(c.Aspect(Engine.ScreenWidth, Engine.ScreenHeight)));
            foreach (var drawable in FrameContent.Drawables(Engine, c))
            {
                hash.Add(RuntimeHelpers.GetHashCode(drawable));
                hash.Add(((Component)drawable).Transform.LocalToWorld);
                if (!drawable.AddDrawState(ref hash)) animating = true;
            }
        }
        // A frame that animates never matches a later one, so the first still frame after it is drawn too.
        if (animating) hash.Add(Engine.Time.FrameCount);
        return hash.ToHashCode();
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>Shuts the engine down while the window's GPU context still exists (fonts, textures), then closes the window.</summary>
    public void Dispose()
    {
        long frames = FramesDrawn + FramesKept;
        Engine.Log.Info($"Window: {FramesDrawn} frames drawn, {FramesKept} kept the picture before ("
            + string.Join(", ", _reasons.Select((n, i) => (n, i)).Where(p => p.n > 0).Select(p => $"{(RedrawReason)p.i} {p.n}")) + "); "
            + $"a frame took {(frames == 0 ? 0 : _frameTime.TotalMilliseconds / frames):0.00} ms without the wait, of which drawing "
            + $"{(FramesDrawn == 0 ? 0 : _drawTime.TotalMilliseconds / FramesDrawn):0.00} ms a drawn frame");
        Engine.Shutdown();
        _input.Dispose();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        LitShader.Forget();
    }
}
