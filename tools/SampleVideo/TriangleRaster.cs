/*
 * Rasterises a triangle by testing each pixel in its clipped bounding box and handing the covered
 * ones, row by row, to a caller-supplied shader.
 */
namespace ArStudio.Tools.SampleVideo;

/// <summary>Receives each pixel a triangle covers with its barycentric weights.</summary>
public interface IPixelShader
{
    void Shade(int x, int y, double w0, double w1, double w2);
}

/// <summary>Walks the pixels (centres at whole coordinates) inside a triangle, edges included, clipped to the image.</summary>
public static class TriangleRaster
{
    /// <summary>
    /// Passing the struct by ref keeps any state Shade accumulates visible to the caller.
    /// </summary>
    public static void Fill<T>(double x0, double y0, double x1, double y1, double x2, double y2, int width, int height, ref T shader)
        where T : struct, IPixelShader
    {
        // Signed, so dividing by it makes inside weights positive for either winding.
        double area = (x1 - x0) * (y2 - y0) - (x2 - x0) * (y1 - y0);
        if (Math.Abs(area) < 1e-12)
            return;
        // Rounds inward: a leftmost x of 2.3 starts at 3. A triangle wholly off the image leaves
        // an empty range.
        int minX = Math.Max(0, (int)Math.Ceiling(Math.Min(x0, Math.Min(x1, x2))));
        int maxX = Math.Min(width - 1, (int)Math.Floor(Math.Max(x0, Math.Max(x1, x2))));
        int minY = Math.Max(0, (int)Math.Ceiling(Math.Min(y0, Math.Min(y1, y2))));
        int maxY = Math.Min(height - 1, (int)Math.Floor(Math.Max(y0, Math.Max(y1, y2))));
        double inv = 1 / area;
        for (int y = minY; y <= maxY; y++)
        for (int x = minX; x <= maxX; x++)
        {
            double w0 = ((x1 - x) * (y2 - y) - (x2 - x) * (y1 - y)) * inv;
            double w1 = ((x2 - x) * (y0 - y) - (x0 - x) * (y2 - y)) * inv;
            double w2 = 1 - w0 - w1;
            // The tolerance keeps edge pixels despite rounding, so weights may be slightly
            // negative and triangles sharing an edge both shade its pixels.
            if (w0 >= -1e-9 && w1 >= -1e-9 && w2 >= -1e-9)
                shader.Shade(x, y, w0, w1, w2);
        }
    }
}
