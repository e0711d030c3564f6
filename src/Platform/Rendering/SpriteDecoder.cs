using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>Makes a sprite from encoded image bytes (PNG, or another format the renderer reads) downloaded or read from a file.</summary>
public static class SpriteDecoder
{
    /// <summary>Decodes <paramref name="bytes"/>; the texture is uploaded only when <paramref name="hasGraphics"/> (the window host).</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image the renderer can read.</exception>
    public static Sprite Decode(string name, byte[] bytes, bool hasGraphics)
    {
        var image = Raylib.LoadImageFromMemory(FileType(bytes), bytes);
        if (!Raylib.IsImageValid(image))
            throw new InvalidDataException("the data is not a PNG or JPEG image");
        try
        {
            return new Sprite(name, image.Width, image.Height, hasGraphics ? Raylib.LoadTextureFromImage(image) : null);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static string FileType(byte[] bytes) =>
        bytes is [0xFF, 0xD8, ..] ? ".jpg" : bytes is [0x89, (byte)'P', (byte)'N', (byte)'G', ..] ? ".png" : bytes is [(byte)'G', (byte)'I', (byte)'F', ..] ? ".gif" : ".png";
}
