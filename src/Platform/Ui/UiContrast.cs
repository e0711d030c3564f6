using Raylib_cs;

namespace ArStudio.Platform.Ui;

/// <summary>
/// WCAG 2 contrast between a text colour and the fill it sits on. A translucent fill is judged over
/// the worst backdrop it can show (black or white, such as a bright camera picture), so the ratio holds anywhere.
/// </summary>
public static class UiContrast
{
    /// <summary>The least ratio for body text (WCAG AA).</summary>
    public const double TextMinimum = 4.5;

    /// <summary>The contrast ratio, 1 to 21, of <paramref name="text"/> on <paramref name="fill"/>; the lower of the two backdrops when the fill is translucent.</summary>
    public static double Ratio(Color text, Color fill)
    {
        var onBlack = Over(fill, new Color(0, 0, 0, 255));
        var onWhite = Over(fill, new Color(255, 255, 255, 255));
        return Math.Min(Opaque(Over(text, onBlack), onBlack), Opaque(Over(text, onWhite), onWhite));
    }

    /// <summary>Of <paramref name="candidates"/>, the text colour that reads best on <paramref name="fill"/>.</summary>
    public static Color BestText(Color fill, params Color[] candidates) => candidates.MaxBy(c => Ratio(c, fill));

    /// <summary>The relative luminance of an sRGB colour, 0 (black) to 1 (white).</summary>
    public static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Opaque(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Linear(byte channel)
    {
        double s = channel / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    /// <summary><paramref name="top"/> painted over <paramref name="below"/> (both may be translucent).</summary>
    public static Color Over(Color top, Color below)
    {
        double at = top.A / 255.0, ab = below.A / 255.0, a = at + ab * (1 - at);
        if (a <= 0) return new Color(0, 0, 0, 0);
        byte Mix(byte t, byte b) => (byte)Math.Round((t * at + b * ab * (1 - at)) / a);
        return new Color(Mix(top.R, below.R), Mix(top.G, below.G), Mix(top.B, below.B), (byte)Math.Round(a * 255));
    }
}
