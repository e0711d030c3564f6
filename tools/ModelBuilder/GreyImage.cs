/*
 * Copies the image into its own grey array once, so the Mat may be released afterwards, as
 * LeafRefit does.
 */
using OpenCvSharp;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>An image as dlib's shape predictor reads it: one intensity ((r + g + b) / 3) per pixel.</summary>
public sealed class GreyImage
{
    public unsafe GreyImage(Mat rgba)
    {
        // The span below assumes four bytes per pixel and no padding between rows.
        if (rgba.Type() != MatType.CV_8UC4 || !rgba.IsContinuous())
            throw new ArgumentException("Expected a continuous RGBA image.", nameof(rgba));
        Width = rgba.Cols;
        Height = rgba.Rows;
        Pixels = new byte[Width * Height];
        var source = new ReadOnlySpan<byte>((void*)rgba.Data, Width * Height * 4);
        // Integer division rounds down: 10, 20 and 31 give 20.
        for (int i = 0; i < Pixels.Length; i++)
            Pixels[i] = (byte)((source[4 * i] + source[4 * i + 1] + source[4 * i + 2]) / 3);
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>
    /// Points outside the image read as 0, so features may fall beyond its edges.
    /// </summary>
    public float At(long x, long y) => x >= 0 && y >= 0 && x < Width && y < Height ? Pixels[y * Width + x] : 0f;
}
