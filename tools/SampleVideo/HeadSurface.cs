using OpenCvSharp;

namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// The photo as a 2.5D head: every photo pixel gets a depth, interpolated over a triangulation of
/// its 68 landmarks (at <see cref="AnthropometricDepths"/>) and of anchors on the forehead, the head's
/// outline and the photo's border, then lightly smoothed. Head coordinates are millimetres with the
/// origin between the outer eye corners, x along the line from corner 36 to 45 (the image's right,
/// so that the photo's own tilt of the head is not counted as roll), y up, z out of the face.
/// </summary>
public sealed class HeadSurface
{
    private readonly float[] depth;

    private readonly double cos, sin;

    private HeadSurface(int width, int height, float[] depth, double mmPerPixel, Point2d origin, IReadOnlyList<Point2f> photoLandmarks)
    {
        double eyeLine = Math.Atan2(photoLandmarks[45].Y - photoLandmarks[36].Y, photoLandmarks[45].X - photoLandmarks[36].X);
        cos = Math.Cos(eyeLine);
        sin = Math.Sin(eyeLine);
        Width = width;
        Height = height;
        this.depth = depth;
        MmPerPixel = mmPerPixel;
        Origin = origin;
        PhotoLandmarks = photoLandmarks;
        Landmarks = [.. photoLandmarks.Select(p => At(p.X, p.Y))];
    }

    public int Width { get; }

    public int Height { get; }

    public double MmPerPixel { get; }

    /// <summary>The head's origin in photo pixels: the midpoint of the outer eye corners.</summary>
    public Point2d Origin { get; }

    public IReadOnlyList<Point2f> PhotoLandmarks { get; }

    /// <summary>The 68 landmarks in head coordinates, on the surface.</summary>
    public IReadOnlyList<Point3d> Landmarks { get; }

    /// <summary>The face's width (landmark 0 to 16) in millimetres.</summary>
    public double FaceWidth => Point2f.Distance(PhotoLandmarks[0], PhotoLandmarks[16]) * MmPerPixel;

    /// <summary>The surface point over a photo position (bilinear in the depth map).</summary>
    public Point3d At(double px, double py)
    {
        double dx = px - Origin.X, dy = py - Origin.Y;
        return new((dx * cos + dy * sin) * MmPerPixel, -(dy * cos - dx * sin) * MmPerPixel, DepthAt(px, py));
    }

    public double DepthAt(double px, double py)
    {
        double x = Math.Clamp(px, 0, Width - 1.001), y = Math.Clamp(py, 0, Height - 1.001);
        int x0 = (int)x, y0 = (int)y;
        double fx = x - x0, fy = y - y0;
        int i = y0 * Width + x0;
        return (1 - fy) * ((1 - fx) * depth[i] + fx * depth[i + 1]) + fy * ((1 - fx) * depth[i + Width] + fx * depth[i + Width + 1]);
    }

    public static HeadSurface Fit(IReadOnlyList<Point2f> landmarks, int width, int height)
    {
        if (landmarks.Count != 68)
            throw new ArgumentException("the head surface needs the 68 landmarks", nameof(landmarks));
        double mmPerPixel = AnthropometricDepths.OuterEyeCornerWidth / Point2f.Distance(landmarks[36], landmarks[45]);
        var origin = new Point2d((landmarks[36].X + landmarks[45].X) / 2.0, (landmarks[36].Y + landmarks[45].Y) / 2.0);
        var anchors = Anchors(landmarks, width, height);
        var map = new float[width * height];
        Triangulate(anchors, map, width, height);
        // Round the facets off over about 3 mm.
        using (var m = Mat.FromPixelData(height, width, MatType.CV_32FC1, map))
        {
            double sigma = 3 / mmPerPixel;
            Cv2.GaussianBlur(m, m, new Size(0, 0), sigma, sigma, BorderTypes.Replicate);
        }
        return new HeadSurface(width, height, map, mmPerPixel, origin, landmarks);
    }

    private static List<(Point2f Point, double Depth)> Anchors(IReadOnlyList<Point2f> p, int width, int height)
    {
        var anchors = new List<(Point2f, double)>();
        for (int i = 0; i < 68; i++)
            anchors.Add((p[i], AnthropometricDepths.Landmarks[i]));
        // The face's axes in the photo: across (eye corner to eye corner) and up (chin to nasal root).
        var centre = new Point2f((p[0].X + p[16].X) / 2, (p[0].Y + p[16].Y) / 2);
        Point2f across = Unit(p[45] - p[36]);
        Point2f up = Unit(p[27] - p[8]);
        float halfWidth = (float)Point2f.Distance(p[0], p[16]) / 2;
        float faceHeight = (float)Point2f.Distance(p[27], p[8]);
        // Forehead: two rows above the brows, falling from the midline to the temples.
        foreach (float rise in new[] { 0.35f, 0.75f })
        for (int k = -4; k <= 4; k++)
        {
            float u = k / 4f;
            var point = centre + across * (u * halfWidth * 0.95f) + up * (faceHeight * (0.2f + rise));
            double d = AnthropometricDepths.ForeheadMidline + (AnthropometricDepths.Temple - AnthropometricDepths.ForeheadMidline) * (1 - Math.Sqrt(1 - 0.9 * u * u));
            anchors.Add((point, d));
        }
        // The head's outline round the face (the hair, the ears), then the photo's border.
        for (int k = 0; k < 24; k++)
        {
            double a = 2 * Math.PI * k / 24;
            var point = centre + across * (float)(1.35 * halfWidth * Math.Cos(a)) + up * (float)(1.35 * faceHeight * Math.Sin(a) + (Math.Sin(a) > 0 ? 0.4 * faceHeight * Math.Sin(a) : 0));
            anchors.Add((point, AnthropometricDepths.HeadOutline));
        }
        const int steps = 8;
        for (int k = 0; k < steps; k++)
        {
            float t = k / (float)steps;
            anchors.Add((new Point2f(t * (width - 1), 0), AnthropometricDepths.Backdrop));
            anchors.Add((new Point2f(width - 1, t * (height - 1)), AnthropometricDepths.Backdrop));
            anchors.Add((new Point2f((1 - t) * (width - 1), height - 1), AnthropometricDepths.Backdrop));
            anchors.Add((new Point2f(0, (1 - t) * (height - 1)), AnthropometricDepths.Backdrop));
        }
        return [.. anchors.Where(a => a.Item1.X >= 0 && a.Item1.Y >= 0 && a.Item1.X <= width - 1 && a.Item1.Y <= height - 1)];
    }

    private static Point2f Unit(Point2f v) => v * (1f / MathF.Sqrt(v.X * v.X + v.Y * v.Y));

    private static void Triangulate(List<(Point2f Point, double Depth)> anchors, float[] map, int width, int height)
    {
        using var subdiv = new Subdiv2D(new Rect(0, 0, width, height));
        var depthOf = new Dictionary<(float, float), double>();
        foreach (var (point, d) in anchors)
        {
            depthOf[(point.X, point.Y)] = d;
            subdiv.Insert(point);
        }
        var shader = new DepthShader { Map = map, Width = width };
        foreach (Vec6f t in subdiv.GetTriangleList())
        {
            if (!depthOf.TryGetValue((t.Item0, t.Item1), out double d0) || !depthOf.TryGetValue((t.Item2, t.Item3), out double d1) || !depthOf.TryGetValue((t.Item4, t.Item5), out double d2))
                continue; // a triangle on subdiv's outer helper vertices
            shader.D0 = d0;
            shader.D1 = d1;
            shader.D2 = d2;
            TriangleRaster.Fill(t.Item0, t.Item1, t.Item2, t.Item3, t.Item4, t.Item5, width, height, ref shader);
        }
    }

    private struct DepthShader : IPixelShader
    {
        public float[] Map;
        public int Width;
        public double D0, D1, D2;

        public readonly void Shade(int x, int y, double w0, double w1, double w2) => Map[y * Width + x] = (float)(w0 * D0 + w1 * D1 + w2 * D2);
    }
}
