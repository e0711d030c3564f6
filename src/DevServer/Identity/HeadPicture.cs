/*
 * Draws a PNG from a hash of the open id, so one id gives the same pixels each time and no picture
 * needs storing. Png fills the raw rows, then writes signature, IHDR, IDAT and IEND in the order
 * PNG demands; Chunk adds each chunk's length and its checksum from Crc32.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace ArStudio.DevServer.Identity;

/// <summary>Generates a test identity's profile picture: a PNG with colours derived from its open id.</summary>
public static class HeadPicture
{
    /// <summary>Edge length in pixels, the size of WeChat's small profile pictures.</summary>
    public const int Size = 132;

    /// <summary>The PNG bytes of the picture for <paramref name="openId"/>: a coloured disc on a lighter ground.</summary>
    public static byte[] Png(string openId)
    {
        var seed = SHA256.HashData(Encoding.UTF8.GetBytes(openId));
        // One filter byte plus three bytes a pixel in each row: 132 * (1 + 396) = 52,404 bytes.
        var raw = new byte[Size * (1 + Size * 3)];
        var centre = (Size - 1) / 2.0;
        for (int y = 0, i = 0; y < Size; y++)
        {
            raw[i++] = 0; // filter type "none"
            for (var x = 0; x < Size; x++)
            {
                // Squares are compared, so the radius is Size / 3, or 44 pixels.
                var inside = (x - centre) * (x - centre) + (y - centre) * (y - centre) < Size * Size / 9.0;
                // The remainder is at most 95, which keeps ground values within 160 to 255.
                for (var c = 0; c < 3; c++)
                    raw[i++] = inside ? seed[c] : (byte)(160 + seed[3 + c] % 96);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, Size);
        WriteBigEndian(header, 4, Size);
        header[8] = 8; // bits per channel
        header[9] = 2; // colour type RGB
        Chunk(png, "IHDR", header);
        using (var data = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so that must happen
            // before ToArray; leaveOpen keeps the buffer usable.
            using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(raw);
            Chunk(png, "IDAT", data.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        // The checksum covers type and data, but the length counts data only: IEND has length 0
        // and still checksums four bytes.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        var length = new byte[4];
        WriteBigEndian(length, 0, data.Length);
        png.Write(length);
        png.Write(typed);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, (int)Crc32(typed));
        png.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        // CRC-32 taken low bit first, starting from all ones and inverted at the end, as PNG
        // requires.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    private static void WriteBigEndian(byte[] buffer, int offset, int value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }
}
