using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// A texture on the GPU (window host only) owned by this object and freed once, by <see cref="Dispose"/>:
/// uploaded from encoded image bytes, or made by the app (a gradient, a soft dot, a blank one that frames
/// are copied into).
/// </summary>
public sealed class GpuTexture : IDisposable
{
    private static Texture2D? _softDot;
    private static long _contentVersion;

    private GpuTexture(Texture2D texture, TextureFilter filter = TextureFilter.Bilinear)
    {
        Texture = texture;
        Raylib.SetTextureFilter(texture, filter);
        Interlocked.Increment(ref _contentVersion);
    }

    /// <summary>Grows whenever any texture is made, filled or freed: a picture drawn before showed older content.</summary>
    public static long ContentVersion => Interlocked.Read(ref _contentVersion);

    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool IsDisposed { get; private set; }

    /// <summary>False when the GPU refused the texture.</summary>
    public bool IsValid => Texture.Id != 0;

    /// <summary>Decodes PNG or JPEG bytes and uploads them; null when the renderer cannot read them.</summary>
    /// <param name="smooth">Bilinear filtering; false keeps texels sharp (pixel-art model images).</param>
    public static GpuTexture? Upload(byte[] encoded, bool smooth)
    {
        if (SpriteDecoder.LoadImage(encoded) is not { } image) return null;
        try { return FromImage(image, smooth); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Uploads a decoded image; the caller still owns (and unloads) the image.</summary>
    internal static GpuTexture FromImage(Image image, bool smooth) =>
        new(Raylib.LoadTextureFromImage(image), smooth ? TextureFilter.Bilinear : TextureFilter.Point);

    /// <summary>Rows fading from <paramref name="firstRow"/> (row 0) to <paramref name="lastRow"/>.</summary>
    public static GpuTexture VerticalGradient(int width, int height, Color firstRow, Color lastRow) =>
        FromMadeImage(Raylib.GenImageGradientLinear(width, height, 0, firstRow, lastRow));

    /// <summary>An RGBA texture without mip levels and undefined content, for <see cref="Update"/>.</summary>
    public static unsafe GpuTexture Blank(int width, int height)
    {
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        return new GpuTexture(new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>A white disc fading out to its edge, 64 pixels across, made once per window (for particles).</summary>
    public static Texture2D SoftDot => _softDot ??= FromMadeImage(Raylib.GenImageGradientRadial(64, 64, 0.1f, Color.White, new Color(255, 255, 255, 0))).Texture;

    /// <summary>Replaces the whole texture with RGBA pixels, row 0 first.</summary>
    public unsafe void Update(IntPtr rgba)
    {
        Raylib.UpdateTexture(Texture, (void*)rgba);
        Interlocked.Increment(ref _contentVersion);
    }

    private static GpuTexture FromMadeImage(Image image)
    {
        try { return FromImage(image, smooth: true); }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (IsValid) Raylib.UnloadTexture(Texture);
        Interlocked.Increment(ref _contentVersion);
    }
}
