using System.Numerics;
using System.Runtime.InteropServices;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.Platform.Hosting;

/// <summary>
/// The frame-loop host on raylib (not the phone-style host bridge of Platform/Host): a resizable window titled
/// "ArStudio". Each frame is drawn into an offscreen target (cameras in depth order, then the engine's UI and
/// GUI pass), which is then shown; screenshots and recordings read that target.
/// </summary>
public sealed class WindowHost : IHost, IFrameRenderer
{
    private const uint GlDepthBufferBit = 0x00000100;

    private readonly WindowInput _input;
    private readonly Queue<InputSnapshot> _scripted = new();
    private readonly RaylibPainter _painter = new();
    private RenderTexture2D _target;
    private bool _hasTarget;

    public WindowHost(AppEngine engine, int width, int height)
    {
        Engine = engine;
        // raylib crashes inside InitWindow when GLFW finds no display, so ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException(NoDisplay);
        _ = ScreenSize.Query(); // throws when the named X display does not open
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "ArStudio");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException(NoDisplay);
        Raylib.SetExitKey(KeyboardKey.Null);
        _input = new WindowInput(engine.Input);
        engine.Services.Register(_painter);
        engine.Services.Register<ICameraCapture>(new WindowCameraCapture(this));
    }

    private const string NoDisplay = "No window could be opened (is there a display? Use --headless, or run under xvfb-run).";

    public AppEngine Engine { get; }

    /// <summary>The painter the UI draws with (fonts are set on it).</summary>
    public RaylibPainter Painter => _painter;

    IPainter2D IFrameRenderer.Painter => _painter;

    /// <summary>Called after each frame is drawn, with the offscreen target holding it (for recording).</summary>
    public event Action<RenderTexture2D>? FrameRendered;

    /// <summary>Raised inside each frame once its cameras are drawn, before the UI (recordings film from here).</summary>
    internal event Action? CamerasDrawn;

    /// <summary>The offscreen target the frame is drawn into.</summary>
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
        while (!Engine.QuitRequested && !Raylib.WindowShouldClose() && (maxFrames <= 0 || frames < maxFrames))
        {
            Raylib.SetTargetFPS(Engine.Time.TargetFrameRate);
            Engine.ScreenWidth = Raylib.GetRenderWidth();
            Engine.ScreenHeight = Raylib.GetRenderHeight();
            bool focus = Raylib.IsWindowFocused();
            if (focus != lastFocus) { lastFocus = focus; Engine.SetFocus(focus); }
            EnsureTarget();
            if (LockStep) Engine.Pending.WaitAll(HeadlessHost.DefaultPendingTimeout, Engine.Quitting);
            float dt = frames == 0 || LockStep ? HeadlessHost.DefaultStepSeconds : Raylib.GetFrameTime();
            Engine.RunFrame(dt, _scripted.Count > 0 ? _scripted.Dequeue() : _input.ReadFrame(), this);
            frames++;
        }
        if (ScreenshotPath is not null && _hasTarget) SaveScreenshot(ScreenshotPath);
    }

    /// <summary>Saves the last drawn frame as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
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
    }

    void IFrameRenderer.BeginFrame()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        foreach (var camera in FrameContent.Cameras(Engine)) DrawCamera(camera, Engine.ScreenWidth, Engine.ScreenHeight);
        CamerasDrawn?.Invoke();
    }

    void IFrameRenderer.EndFrame()
    {
        Raylib.EndTextureMode();
        FrameRendered?.Invoke(_target);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var tex = _target.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
        Raylib.EndDrawing();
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

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>Shuts the engine down while the window's GPU context still exists (fonts, textures), then closes the window.</summary>
    public void Dispose()
    {
        Engine.Shutdown();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
    }
}
