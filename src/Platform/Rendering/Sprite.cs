using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// A named picture for the UI. <see cref="Texture"/> is null in the headless host, where only
/// the name and the pixel size are known.
/// </summary>
public sealed class Sprite(string name, int width, int height, Texture2D? texture)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public Texture2D? Texture { get; private set; } = texture;

    /// <summary>Frees the texture; the sprite's owner calls it once nothing shows the sprite any more.</summary>
    public void Unload()
    {
        if (Texture is { } t) Raylib.UnloadTexture(t);
        Texture = null;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
