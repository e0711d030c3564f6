using OpenCvSharp;

namespace ArStudio.Vision.Landmarks;

/// <summary>
/// The landmark layouts the app's models use, each point defined on the 68-point
/// (iBUG 300-W) markup as one point or the midpoint of two.
/// </summary>
public sealed class LandmarkLayout
{
    private LandmarkLayout(string name, (int A, int B)[] sources)
    {
        Name = name;
        Sources = sources;
    }

    /// <summary>The full 68-point markup.</summary>
    public static LandmarkLayout Points68 { get; } = new("68", Enumerable.Range(0, 68).Select(i => (i, i)).ToArray());

    /// <summary>
    /// 0 nose tip, 1 nose base, 2-3 one eye's corners (3 inner), 4-5 the other eye's (4 inner),
    /// 6 and 8 jaw ends, 7 chin, 9-10 and 11-12 eyelid midpoints, 13 and 15 mouth corners,
    /// 14 upper and 16 lower lip middle.
    /// </summary>
    public static LandmarkLayout Points17 { get; } = new("17",
    [
        (30, 30), (33, 33), (36, 36), (39, 39), (42, 42), (45, 45), (0, 0), (8, 8), (16, 16),
        (37, 38), (40, 41), (43, 44), (46, 47), (48, 48), (51, 51), (54, 54), (57, 57),
    ]);

    /// <summary>The first six points of the 17-point layout.</summary>
    public static LandmarkLayout Points6 { get; } = new("6", Points17.Sources.Take(6).ToArray());

    /// <summary>0 and 1 one eye's outer and inner corner, 2 and 3 the other eye's outer and inner corner, 4 nose base.</summary>
    public static LandmarkLayout Points5 { get; } = new("5", [(45, 45), (42, 42), (36, 36), (39, 39), (33, 33)]);

    public static IReadOnlyList<LandmarkLayout> All { get; } = [Points68, Points17, Points6, Points5];

    public string Name { get; }

    /// <summary>Per point, the two 68-point indices whose midpoint it is (the same index twice for a plain point).</summary>
    public IReadOnlyList<(int A, int B)> Sources { get; }

    public int Count => Sources.Count;

    /// <summary>The layout with <paramref name="count"/> points, or null when no layout has that many.</summary>
    public static LandmarkLayout? ForCount(int count) => All.FirstOrDefault(l => l.Count == count);

    /// <summary>This layout's points taken from a 68-point landmark list.</summary>
    public Point2f[] From68(IReadOnlyList<Point2f> points68)
    {
        if (points68.Count != 68)
            throw new ArgumentException($"Expected 68 points, got {points68.Count}.", nameof(points68));
        var result = new Point2f[Count];
        for (int i = 0; i < result.Length; i++)
        {
            var (a, b) = Sources[i];
            result[i] = Midpoint(points68[a], points68[b]);
        }
        return result;
    }

    /// <summary>The component-wise average of two points.</summary>
    public static Point2f Midpoint(Point2f a, Point2f b) => new((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);

    /// <summary>The inter-ocular distance of a 68-point list: outer eye corner 36 to outer eye corner 45.</summary>
    public static double InterOcularDistance(IReadOnlyList<Point2f> points68) => Point2f.Distance(points68[36], points68[45]);
}
