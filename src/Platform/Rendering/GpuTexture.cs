using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>A texture uploaded from encoded image bytes and owned by this object: freed once, by <see cref="Dispose"/>.</summary>
public sealed class GpuTexture : IDisposable
{
    private GpuTexture(Texture2D handle) => Handle = handle;

    public Texture2D Handle { get; }
    public int Width => Handle.Width;
    public int Height => Handle.Height;
    public bool IsDisposed { get; private set; }

    /// <summary>Decodes PNG or JPEG bytes and uploads them (window host only); null when the renderer cannot read them.</summary>
    /// <param name="smooth">Bilinear filtering; false keeps texels sharp (pixel-art model images).</param>
    public static GpuTexture? Upload(byte[] encoded, bool smooth)
    {
        var image = Raylib.LoadImageFromMemory(SpriteDecoder.FileType(encoded), encoded);
        if (!Raylib.IsImageValid(image)) return null;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return new GpuTexture(texture);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Raylib.UnloadTexture(Handle);
    }
}
