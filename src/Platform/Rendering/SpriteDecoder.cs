using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// The one decoder of encoded images (PNG, JPEG, GIF) downloaded or read from files and bundles:
/// into sprites for the UI, or (through <see cref="GpuTexture.Upload"/>) into textures for meshes.
/// </summary>
public static class SpriteDecoder
{
    /// <summary>
    /// Decodes <paramref name="bytes"/> into a sprite that owns its texture (freed by <see cref="Sprite.Unload"/>);
    /// the texture is uploaded only when <paramref name="hasGraphics"/> (the window host).
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not an image the renderer can read.</exception>
    public static Sprite Decode(string name, byte[] bytes, bool hasGraphics, bool smooth = false)
    {
        var image = LoadImage(bytes) ?? throw new InvalidDataException("the data is not a PNG or JPEG image");
        try
        {
            return Sprite.Owning(name, image.Width, image.Height, hasGraphics ? GpuTexture.FromImage(image, smooth) : null);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The decoded image (CPU memory; the caller unloads it), or null when the bytes are not an image.</summary>
    internal static Image? LoadImage(byte[] bytes)
    {
        var image = Raylib.LoadImageFromMemory(FileType(bytes), bytes);
        return Raylib.IsImageValid(image) ? image : null;
    }

    private static string FileType(byte[] bytes) =>
        bytes is [0xFF, 0xD8, ..] ? ".jpg" : bytes is [0x89, (byte)'P', (byte)'N', (byte)'G', ..] ? ".png" : bytes is [(byte)'G', (byte)'I', (byte)'F', ..] ? ".gif" : ".png";
}
