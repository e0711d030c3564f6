using OpenCvSharp;

namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// Image warps that give a rendered face expressions, driven by its 68 projected landmarks: the lids close
/// by stretching the skin above each eye down over it onto a lash line, and the mouth opens by pulling the
/// lower lip down (the chin below squeezed to make room) over a dark gap. Each fades out across the feature
/// towards its corners, so no seams show.
/// </summary>
public static class ExpressionWarp
{
    private static readonly Scalar Lashes = new(35, 30, 35);
    private static readonly Scalar Cavity = new(30, 22, 60);

    /// <summary>Warps <paramref name="bgr"/> in place; closure and opening run from 0 (none) to 1.</summary>
    public static void Apply(Mat bgr, IReadOnlyList<Point2f> landmarks, double eyeClosure, double mouthOpening)
    {
        if (eyeClosure <= 0 && mouthOpening <= 0) return;
        int rows = bgr.Rows, cols = bgr.Cols;
        using var mapX = new Mat(rows, cols, MatType.CV_32FC1);
        using var mapY = new Mat(rows, cols, MatType.CV_32FC1);
        var xs = new float[rows * cols];
        var ys = new float[xs.Length];
        for (int y = 0; y < rows; y++)
        for (int x = 0; x < cols; x++)
        {
            xs[y * cols + x] = x;
            ys[y * cols + x] = y;
        }
        var lashLines = new List<Point[]>();
        var gaps = new List<Point[]>();
        if (eyeClosure > 0)
        {
            lashLines.Add(Eye(ys, cols, rows, landmarks, 36, eyeClosure));
            lashLines.Add(Eye(ys, cols, rows, landmarks, 42, eyeClosure));
        }
        if (mouthOpening > 0) gaps.Add(Mouth(ys, cols, rows, landmarks, mouthOpening));
        mapX.SetArray(xs);
        mapY.SetArray(ys);
        using var source = bgr.Clone();
        Cv2.Remap(source, bgr, mapX, mapY, InterpolationFlags.Linear, BorderTypes.Replicate);
        foreach (var gap in gaps.Where(g => g.Length > 2)) Cv2.FillPoly(bgr, [gap], Cavity, LineTypes.AntiAlias);
        if (eyeClosure > 0.5)
            foreach (var line in lashLines.Where(l => l.Length > 1))
                Cv2.Polylines(bgr, [line], false, Lashes, eyeClosure > 0.8 ? 2 : 1, LineTypes.AntiAlias);
    }

    // One eye (first landmark 36 or 42 of its six): returns the lash line where the lid comes to rest.
    private static Point[] Eye(float[] ys, int width, int height, IReadOnlyList<Point2f> p, int first, double closure)
    {
        float left = p[first].X, right = p[first + 3].X;
        float top = Math.Min(p[first + 1].Y, p[first + 2].Y), bottom = Math.Max(p[first + 4].Y, p[first + 5].Y);
        float eyeHeight = Math.Max(bottom - top, 2);
        float centre = (left + right) / 2, half = (right - left) / 2 * 1.25f;
        // The lid's skin reaches up to about an eye's height above the eye (below the brow).
        float skinTop = top - 1.2f * eyeHeight, lidBottom = bottom + 0.5f * eyeHeight;
        var lash = new List<Point>();
        for (int x = (int)Math.Floor(centre - half); x <= (int)Math.Ceiling(centre + half); x++)
        {
            if (x < 0 || x >= width) continue;
            double u = (x - centre) / half;
            if (Math.Abs(u) >= 1) continue;
            double c = closure * Math.Sqrt(1 - u * u);
            // The lid comes down to just above the lower lid; what is left of the eye is squeezed beneath it.
            double opening = (1 - c) * eyeHeight;
            double lid = bottom - opening;
            for (int y = (int)Math.Floor(skinTop); y <= (int)Math.Ceiling(lidBottom); y++)
            {
                if (y < 0 || y >= height) continue;
                double source;
                if (y <= skinTop) continue;
                if (y <= lid) source = skinTop + (y - skinTop) * (top - skinTop) / (lid - skinTop);
                else if (y <= bottom) source = opening > 0.5 ? top + (y - lid) * eyeHeight / opening : bottom;
                else continue;
                ys[y * width + x] = (float)source;
            }
            if (c > 0.5) lash.Add(new Point(x, (int)Math.Round(lid)));
        }
        return [.. lash];
    }

    // The mouth: returns the outline of the gap between the lips.
    private static Point[] Mouth(float[] ys, int width, int height, IReadOnlyList<Point2f> p, double opening)
    {
        float left = p[48].X, right = p[54].X;
        float centre = (left + right) / 2, half = (right - left) / 2;
        // The lips meet on the line through the inner lip points 62 and 66; the chin ends at landmark 8.
        float line = (p[62].Y + p[66].Y) / 2, chin = p[8].Y;
        float gapHeight = (float)(opening * 0.35 * (right - left));
        var upper = new List<Point>();
        var lower = new List<Point>();
        for (int x = (int)Math.Floor(centre - half); x <= (int)Math.Ceiling(centre + half); x++)
        {
            if (x < 0 || x >= width) continue;
            double u = (x - centre) / half;
            if (Math.Abs(u) >= 1) continue;
            double gap = gapHeight * Math.Sqrt(1 - u * u);
            double span = chin - line;
            if (span <= gap + 1) continue;
            for (int y = (int)Math.Ceiling(line); y <= (int)Math.Floor(chin); y++)
            {
                if (y < 0 || y >= height) continue;
                // The lower lip and chin, from the lip line down, squeezed into what the gap leaves.
                ys[y * width + x] = y < line + gap ? line : (float)(line + (y - line - gap) * span / (span - gap));
            }
            upper.Add(new Point(x, (int)Math.Round(line)));
            lower.Add(new Point(x, (int)Math.Round(line + gap)));
        }
        lower.Reverse();
        return [.. upper, .. lower];
    }
}
