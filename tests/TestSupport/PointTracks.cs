using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>Landmark-like point lists for the point filters: a face-sized ring of points, moved and made noisy with a seeded generator.</summary>
public static class PointTracks
{
    /// <summary>N points on three ellipses of the given width and height around the centre (a stand-in for a face's outline and features).</summary>
    public static List<Point2f> Face(int count, Point2f centre, float width, float height)
    {
        var points = new List<Point2f>(count);
        for (int i = 0; i < count; i++)
        {
            double angle = 2 * Math.PI * i / count * 3, ring = 1.0 - (i % 3) * 0.3;
            points.Add(new Point2f(centre.X + (float)(Math.Cos(angle) * width / 2 * ring), centre.Y + (float)(Math.Sin(angle) * height / 2 * ring)));
        }
        return points;
    }

    /// <summary>The points shifted by (dx, dy), with Gaussian noise of the given σ (px) on each coordinate.</summary>
    public static List<Point2f> Moved(IReadOnlyList<Point2f> points, float dx, float dy, double sigma, Random random) =>
        points.Select(p => new Point2f(p.X + dx + (float)(sigma * Gaussian(random)), p.Y + dy + (float)(sigma * Gaussian(random)))).ToList();

    public static double Gaussian(Random random)
    {
        double u = 1.0 - random.NextDouble(), v = random.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }

    /// <summary>An RGBA frame of smooth random texture (blurred noise), which optical flow can lock onto.</summary>
    public static Mat TexturedFrame(int width, int height, int seed)
    {
        using var noise = new Mat(height, width, MatType.CV_8UC1);
        var bytes = new byte[width * height];
        new Random(seed).NextBytes(bytes);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, noise.Data, bytes.Length);
        using var blurred = new Mat();
        Cv2.GaussianBlur(noise, blurred, new Size(0, 0), 2.0);
        Cv2.Normalize(blurred, blurred, 0, 255, NormTypes.MinMax);
        var rgba = new Mat();
        Cv2.CvtColor(blurred, rgba, ColorConversionCodes.GRAY2RGBA);
        return rgba;
    }

    /// <summary>The frame moved by whole pixels (dx right, dy down), edges repeated.</summary>
    public static Mat Shifted(Mat frame, int dx, int dy)
    {
        var moved = new Mat();
        using var m = new Mat(2, 3, MatType.CV_64FC1);
        m.Set(0, 0, 1.0); m.Set(0, 1, 0.0); m.Set(0, 2, (double)dx);
        m.Set(1, 0, 0.0); m.Set(1, 1, 1.0); m.Set(1, 2, (double)dy);
        Cv2.WarpAffine(frame, moved, m, frame.Size(), InterpolationFlags.Nearest, BorderTypes.Replicate);
        return moved;
    }
}
