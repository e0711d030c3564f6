using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// A named picture for the UI. <see cref="Texture"/> is null in the headless host, where only
/// the name and the pixel size are known, and once the texture's owner has freed it.
/// </summary>
public sealed class Sprite
{
    private readonly Texture2D? _texture;
    private readonly GpuTexture? _owned;

    public Sprite(string name, int width, int height, Texture2D? texture)
    {
        Name = name;
        Width = width;
        Height = height;
        _texture = texture;
    }

    private Sprite(string name, GpuTexture owned) : this(name, owned.Width, owned.Height, null) => _owned = owned;

    /// <summary>A sprite on a texture that someone else owns and may free; then the sprite shows nothing.</summary>
    public static Sprite On(string name, GpuTexture texture) => new(name, texture);

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Texture2D? Texture => _owned is { } owned ? (owned.IsDisposed ? null : owned.Handle) : _texture;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
