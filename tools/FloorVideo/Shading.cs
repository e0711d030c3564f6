using OpenCvSharp;

namespace ArStudio.Tools.FloorVideo;

/// <summary>Colour scaling for the drawn floor and boxes.</summary>
internal static class Shading
{
    public static Scalar Times(this Scalar colour, double factor) =>
        new(colour.Val0 * factor, colour.Val1 * factor, colour.Val2 * factor, colour.Val3);
}
