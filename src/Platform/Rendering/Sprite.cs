using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// A named picture for the UI. <see cref="Texture"/> is null in the headless host, where only
/// the name and the pixel size are known, and once the texture's owner has freed it.
/// </summary>
public sealed class Sprite
{
    private readonly Texture2D? _texture;
    private readonly GpuTexture? _gpu;
    private readonly bool _ownsGpu;

    public Sprite(string name, int width, int height, Texture2D? texture)
    {
        Name = name;
        Width = width;
        Height = height;
        _texture = texture;
    }

    private Sprite(string name, int width, int height, GpuTexture? gpu, bool owns) : this(name, width, height, null)
    {
        _gpu = gpu;
        _ownsGpu = owns;
    }

    /// <summary>A sprite on a texture that someone else owns and may free; then the sprite shows nothing.</summary>
    public static Sprite On(string name, GpuTexture texture) => new(name, texture.Width, texture.Height, texture, owns: false);

    /// <summary>A sprite that owns its texture (null headless); <see cref="Unload"/> frees it.</summary>
    public static Sprite Owning(string name, int width, int height, GpuTexture? texture) => new(name, width, height, texture, owns: true);

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Texture2D? Texture => _gpu is { } gpu ? (gpu.IsDisposed ? null : gpu.Texture) : _texture;

    /// <summary>Frees the texture this sprite owns, once nothing shows it any more; a sprite on another's texture leaves it to its owner.</summary>
    public void Unload()
    {
        if (_ownsGpu) _gpu?.Dispose();
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
