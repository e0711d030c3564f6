using ArStudio.App.Ui;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using OpenCvSharp;

namespace ArStudio.App.Probes;

/// <summary>
/// An environment map taken from the camera picture: each new frame, shrunk and blurred (the surroundings
/// seen as soft light rather than detail), becomes the reflected picture of the listed materials.
/// </summary>
public sealed class CameraEnvironment : Behaviour
{
    public const int MapWidth = 64, MapHeight = 48;

    public ICameraFrameProvider? camera;
    public List<SurfaceMaterial> materials = new();

    private readonly Mat _small = new();
    private readonly Mat _map = new();
    private GpuTexture? _texture;

    /// <summary>The current map (RGBA, bottom row first as the texture), empty before the first frame.</summary>
    public Mat Map => _map;

    /// <summary>Camera frames turned into maps.</summary>
    public long Updates { get; private set; }

    protected override void Gui(IOverlay overlay)
    {
        float top = Shell.TopRow.TopPixels(Engine), width = MathF.Min(560f, Engine.ScreenWidth - 48f);
        overlay.Panel(new ScreenRect(24, top, width, 64));
        overlay.Label(new ScreenRect(36, top + 8, width - 24, 22), Engine.Say(Texts.ProbesTitle));
        overlay.Label(new ScreenRect(36, top + 34, width - 24, 20), Engine.Say(Texts.ProbesCaption));
    }

    protected override void Frame()
    {
        if (camera is not { IsPlaying: true, DidUpdateThisFrame: true } || camera.GetMat() is not { } frame) return;
        Cv2.Resize(frame, _small, new Size(MapWidth, MapHeight), interpolation: InterpolationFlags.Area);
        Cv2.GaussianBlur(_small, _small, new Size(0, 0), 1.5);
        // Texture rows run bottom-up.
        Cv2.Flip(_small, _map, FlipMode.X);
        Updates++;
        if (!Engine.HasGraphics) return;
        if (_texture is null)
        {
            _texture = GpuTexture.Blank(MapWidth, MapHeight);
            foreach (var material in materials) material.Environment = _texture.Texture;
        }
        _texture.Update(_map.Data);
    }

    protected override void Destroyed()
    {
        foreach (var material in materials) material.Environment = null;
        _texture?.Dispose();
        _small.Dispose();
        _map.Dispose();
    }
}
