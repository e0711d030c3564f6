using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using OpenCvSharp;
using Raylib_cs;

namespace ArStudio.App.ArHead;

/// <summary>
/// The backdrop's RGBA texture, frame columns × rows without mip levels, refreshed in place and shown
/// by the <see cref="QuadRenderer"/> on the same object. Texture rows run bottom-up, so each frame is
/// copied in flipped vertically. Without graphics only the texture's size and the uploads are kept.
/// </summary>
public sealed class BackdropTexture : Component, IDisposable
{
    private readonly Mat _flipped = new();
    private Texture2D _texture;
    private bool _onGpu;

    public bool HasTexture { get; private set; }
    public int TextureWidth { get; private set; }
    public int TextureHeight { get; private set; }

    /// <summary>Frames uploaded since the texture was created.</summary>
    public long Uploads { get; private set; }

    public unsafe void CreateTexture(int width, int height)
    {
        DestroyTexture();
        TextureWidth = width;
        TextureHeight = height;
        HasTexture = true;
        Uploads = 0;
        if (!Engine.HasGraphics) return;
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        _onGpu = id != 0;
        if (_onGpu && GetComponent<QuadRenderer>() is { } quad) quad.Material.Texture = _texture;
    }

    /// <summary>Copies an RGBA frame of the texture's size into the texture.</summary>
    public unsafe void Upload(Mat rgba)
    {
        if (!HasTexture) return;
        if (rgba.Cols != TextureWidth || rgba.Rows != TextureHeight || rgba.Type() != MatType.CV_8UC4)
            throw new ArgumentException($"Expected a {TextureWidth}x{TextureHeight} RGBA frame, got {rgba.Type()} {rgba.Cols}x{rgba.Rows}.");
        Uploads++;
        if (!_onGpu) return;
        Cv2.Flip(rgba, _flipped, FlipMode.X);
        Raylib.UpdateTexture(_texture, (void*)_flipped.Data);
    }

    public void DestroyTexture()
    {
        if (_onGpu)
        {
            if (GetComponent<QuadRenderer>() is { } quad) quad.Material.Texture = null;
            Raylib.UnloadTexture(_texture);
        }
        _onGpu = false;
        HasTexture = false;
        TextureWidth = TextureHeight = 0;
    }

    public void Dispose()
    {
        DestroyTexture();
        _flipped.Dispose();
    }
}
