using System.Runtime.InteropServices;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using Raylib_cs;

namespace ArStudio.Platform.Hosting;

/// <summary>
/// The window host's camera filming, at the point of each frame where its cameras have been drawn: into a render
/// target of the video size, read back with glReadPixels. When the cameras filmed are the frame's own and fit, the
/// frame's picture is used instead of drawing the scene a second time (on a software rasteriser that is most of the cost):
/// read straight from the frame's target, or, when camera-space canvases are filmed too, copied into the second one under them.
/// </summary>
internal sealed class WindowCameraCapture : ICameraCapture
{
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;

    private readonly WindowHost _host;
    private readonly List<IUiDrawable> _ui = new();
    private readonly List<Canvas> _canvases = new();
    private RenderTexture2D _target;
    private bool _hasTarget;

    public WindowCameraCapture(WindowHost host)
    {
        _host = host;
        host.CamerasDrawn += () => _frameDrawn?.Invoke();
        host.FrameKept += () => FrameKept?.Invoke();
    }

    private Action? _frameDrawn;
    private bool _needsPicture;

    public event Action? FrameDrawn
    {
        add { _frameDrawn += value; _needsPicture = true; }
        remove => _frameDrawn -= value;
    }

    public event Action? FrameKept;

    /// <summary>
    /// Someone films the frames (a recording) and has no picture yet: the frame must be drawn. Once filmed, frames
    /// whose picture nothing changed are kept and filmed as unchanged.
    /// </summary>
    public bool Filming => _frameDrawn is not null && _needsPicture;

    /// <summary>Someone films the frames: each drawn frame is made in the host's target, where it is filmed.</summary>
    public bool Listening => _frameDrawn is not null;

    public unsafe void RenderCameras(IReadOnlyList<SceneCamera> cameras, int width, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("The pixel buffer is smaller than the frame");
        _needsPicture = false;
        var engine = _host.Engine;
        var frame = _host.Target.Texture;
        bool frameHoldsThem = width <= frame.Width && height <= frame.Height && FrameContent.Cameras(engine).SequenceEqual(cameras.OrderBy(c => c.Depth));
        var canvases = FilmedCanvases(engine, cameras);
        Rlgl.DrawRenderBatchActive();
        if (frameHoldsThem && canvases.Count == 0)
        {
            // The frame holds just these cameras so far: its top left is the picture, read without a second target.
            fixed (byte* p = rgba) GlReadPixels(0, frame.Height - height, width, height, GlRgba, GlUnsignedByte, p);
            return;
        }
        Raylib.EndTextureMode();
        EnsureTarget(width, height);
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        if (frameHoldsThem)
        {
            Raylib.DrawTexturePro(frame, new Rectangle(0, frame.Height - height, width, -height), new Rectangle(0, 0, width, height),
                System.Numerics.Vector2.Zero, 0f, Color.White);
        }
        else
        {
            foreach (var camera in cameras.Where(c => c.IsEnabled && c.Owner.ActiveInHierarchy).OrderBy(c => c.Depth))
                _host.DrawCamera(camera, width, height);
        }
        foreach (var canvas in canvases)
        {
            try { canvas.DrawUi(_host.Painter); }
            catch (Exception e) { engine.Log.Exception($"Drawing canvas '{canvas.Owner.Name}' for the recording failed", e); }
        }
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = rgba) GlReadPixels(0, 0, width, height, GlRgba, GlUnsignedByte, p);
        Raylib.EndTextureMode();
        // Back to the frame, which the UI pass draws on next.
        Raylib.BeginTextureMode(_host.Target);
    }

    /// <summary>The camera-space canvases shown in front of the filmed cameras (the frame draws them only in its UI pass).</summary>
    private List<Canvas> FilmedCanvases(AppEngine engine, IReadOnlyList<SceneCamera> cameras)
    {
        FrameContent.UiDrawables(engine, _ui);
        _canvases.Clear();
        foreach (var ui in _ui)
            if (ui is Canvas { RenderMode: CanvasRenderMode.CameraSpace, IsShown: true } canvas && canvas.Camera is not null && cameras.Contains(canvas.Camera))
                _canvases.Add(canvas);
        return _canvases;
    }

    private void EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        _hasTarget = true;
    }

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern unsafe void GlReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);
}
