/*
 * Compares by value, so equal colours share one dictionary key.
 */
namespace ArStudio.ContentBuilder.Modeling;

/// <summary>An opaque 8-bit colour.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>From "#rrggbb".</summary>
    public static Rgb Hex(string hex) =>
        new(Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16), Convert.ToByte(hex.Substring(5, 2), 16));

    /// <summary>
    /// Expects t in 0..1; halves round to even, so 10 to 20 at 0.25 gives 12.
    /// </summary>
    public Rgb Mix(Rgb other, float t) => new(
        (byte)Math.Round(R + (other.R - R) * t), (byte)Math.Round(G + (other.G - G) * t), (byte)Math.Round(B + (other.B - B) * t));
}
