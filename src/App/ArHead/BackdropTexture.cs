using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// The backdrop's texture, frame columns × rows without mip levels, refreshed in place and shown by the
/// <see cref="QuadRenderer"/> on the same object. Texture rows run bottom-up, so each frame is copied in
/// flipped vertically; RGB frames get an opaque alpha on the way (the GPU texture is RGBA). Without
/// graphics only the texture's size and the uploads are kept.
/// </summary>
public sealed class BackdropTexture : Component, IDisposable
{
    private readonly Mat _flipped = new();
    private readonly Mat _rgba = new();
    private GpuTexture? _texture;

    public bool HasTexture { get; private set; }
    public int TextureWidth { get; private set; }
    public int TextureHeight { get; private set; }

    /// <summary>Frames uploaded since the texture was created.</summary>
    public long Uploads { get; private set; }

    public void CreateTexture(int width, int height)
    {
        DestroyTexture();
        TextureWidth = width;
        TextureHeight = height;
        HasTexture = true;
        Uploads = 0;
        if (!Engine.HasGraphics) return;
        _texture = GpuTexture.Blank(width, height);
        if (!_texture.IsValid) { _texture.Dispose(); _texture = null; return; }
        if (GetComponent<QuadRenderer>() is { } quad) quad.Material.Texture = _texture.Texture;
    }

    /// <summary>Copies an RGBA or RGB frame of the texture's size into the texture.</summary>
    public void Upload(Mat frame)
    {
        if (!HasTexture) return;
        bool rgb = frame.Type() == MatType.CV_8UC3;
        if (frame.Cols != TextureWidth || frame.Rows != TextureHeight || !(rgb || frame.Type() == MatType.CV_8UC4))
            throw new ArgumentException($"Expected a {TextureWidth}x{TextureHeight} RGBA or RGB frame, got {frame.Type()} {frame.Cols}x{frame.Rows}.");
        Uploads++;
        if (_texture is null) return;
        if (rgb) Cv2.CvtColor(frame, _rgba, ColorConversionCodes.RGB2RGBA);
        Cv2.Flip(rgb ? _rgba : frame, _flipped, FlipMode.X);
        _texture.Update(_flipped.Data);
    }

    public void DestroyTexture()
    {
        if (_texture is not null)
        {
            if (GetComponent<QuadRenderer>() is { } quad) quad.Material.Texture = null;
            _texture.Dispose();
            _texture = null;
        }
        HasTexture = false;
        TextureWidth = TextureHeight = 0;
    }

    public void Dispose()
    {
        DestroyTexture();
        _flipped.Dispose();
        _rgba.Dispose();
    }
}
