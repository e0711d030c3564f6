using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// The one decoder of encoded images (PNG, JPEG, GIF) downloaded or read from files and bundles:
/// into sprites for the UI, or into textures for meshes.
/// </summary>
public static class SpriteDecoder
{
    /// <summary>Decodes <paramref name="bytes"/>; the texture is uploaded only when <paramref name="hasGraphics"/> (the window host).</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image the renderer can read.</exception>
    public static Sprite Decode(string name, byte[] bytes, bool hasGraphics, TextureFilter filter = TextureFilter.Point)
    {
        var image = LoadImage(bytes) ?? throw new InvalidDataException("the data is not a PNG or JPEG image");
        try
        {
            return new Sprite(name, image.Width, image.Height, hasGraphics ? Upload(image, filter) : null);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A texture of the encoded image (window host only), or null when the bytes are not an image.</summary>
    public static Texture2D? DecodeTexture(byte[] bytes, TextureFilter filter)
    {
        if (LoadImage(bytes) is not { } image) return null;
        try { return Upload(image, filter); }
        finally { Raylib.UnloadImage(image); }
    }

    private static Image? LoadImage(byte[] bytes)
    {
        var image = Raylib.LoadImageFromMemory(FileType(bytes), bytes);
        return Raylib.IsImageValid(image) ? image : null;
    }

    private static Texture2D Upload(Image image, TextureFilter filter)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, filter);
        return texture;
    }

    private static string FileType(byte[] bytes) =>
        bytes is [0xFF, 0xD8, ..] ? ".jpg" : bytes is [0x89, (byte)'P', (byte)'N', (byte)'G', ..] ? ".png" : bytes is [(byte)'G', (byte)'I', (byte)'F', ..] ? ".gif" : ".png";
}
