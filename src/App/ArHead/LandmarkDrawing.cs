using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>Draws face landmarks onto an RGBA frame: line segments between neighbouring points of each face part.</summary>
public static class LandmarkDrawing
{
    /// <summary>The 68-point markup's parts as (first, last, closed).</summary>
    private static readonly (int First, int Last, bool Closed)[] Parts68 =
    [
        (0, 16, false), (17, 21, false), (22, 26, false), (27, 30, false), (31, 35, false),
        (36, 41, true), (42, 47, true), (48, 59, true), (60, 67, true),
    ];

    /// <summary>The compact 17-point layout's parts: nose, eye corners, jaw and chin, lips.</summary>
    private static readonly int[][] Parts17 =
    [
        [0, 1], [2, 9, 3, 10, 2], [4, 11, 5, 12, 4], [6, 7, 8], [13, 14, 15, 16, 13],
    ];

    public static void Draw(Mat rgba, IReadOnlyList<Point2f> points, Scalar color, int thickness)
    {
        if (points.Count == 68)
        {
            foreach (var (first, last, closed) in Parts68)
            {
                for (int i = first; i < last; i++) Line(rgba, points[i], points[i + 1], color, thickness);
                if (closed) Line(rgba, points[last], points[first], color, thickness);
            }
            return;
        }
        if (points.Count == 17)
        {
            foreach (var part in Parts17)
                for (int i = 0; i + 1 < part.Length; i++) Line(rgba, points[part[i]], points[part[i + 1]], color, thickness);
            return;
        }
        foreach (var p in points) Cv2.Circle(rgba, (int)Math.Round(p.X), (int)Math.Round(p.Y), thickness + 1, color, -1);
    }

    private static void Line(Mat rgba, Point2f a, Point2f b, Scalar color, int thickness) =>
        Cv2.Line(rgba, new Point(Math.Round(a.X), Math.Round(a.Y)), new Point(Math.Round(b.X), Math.Round(b.Y)), color, thickness);
}
