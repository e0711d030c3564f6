using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// A texture the app makes itself on the GPU (window host only), freed with <see cref="Dispose"/>:
/// a gradient, a soft dot, or a blank one that frames are copied into.
/// </summary>
public sealed class GpuTexture : IDisposable
{
    private static Texture2D? _softDot;
    private bool _loaded = true;

    private GpuTexture(Texture2D texture)
    {
        Texture = texture;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    public Texture2D Texture { get; }

    /// <summary>False when the GPU refused the texture.</summary>
    public bool IsValid => Texture.Id != 0;

    /// <summary>Rows fading from <paramref name="firstRow"/> (row 0) to <paramref name="lastRow"/>.</summary>
    public static GpuTexture VerticalGradient(int width, int height, Color firstRow, Color lastRow) =>
        FromImage(Raylib.GenImageGradientLinear(width, height, 0, firstRow, lastRow));

    /// <summary>An RGBA texture without mip levels and undefined content, for <see cref="Update"/>.</summary>
    public static unsafe GpuTexture Blank(int width, int height)
    {
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        return new GpuTexture(new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>A white disc fading out to its edge, 64 pixels across, made once per window (for particles).</summary>
    public static Texture2D SoftDot => _softDot ??= FromImage(Raylib.GenImageGradientRadial(64, 64, 0.1f, Color.White, new Color(255, 255, 255, 0))).Texture;

    /// <summary>Replaces the whole texture with RGBA pixels, row 0 first.</summary>
    public unsafe void Update(IntPtr rgba) => Raylib.UpdateTexture(Texture, (void*)rgba);

    private static GpuTexture FromImage(Image image)
    {
        try { return new GpuTexture(Raylib.LoadTextureFromImage(image)); }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        if (IsValid) Raylib.UnloadTexture(Texture);
    }
}
