using ArStudio.Vision.Filters;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Filters;

/// <summary>The Kalman and optical-flow filters' switch between smoothing and following: a variance threshold scaled by the face's area and the model's point count.</summary>
public sealed class MovementThresholdTests : IDisposable
{
    private readonly Mat frame = PointTracks.TexturedFrame(640, 480, seed: 8);

    public void Dispose() => frame.Dispose();

    [Theory]
    [InlineData(new float[] { 10.2f, 20.7f, 110.9f, 70.1f, 50.5f, 20.0f })]
    [InlineData(new float[] { 0.5f, 0.5f, 0.6f, 0.9f })]
    [InlineData(new float[] { 300.0f, 200.0f, 299.99f, 400.01f, 150.5f, 333.3f })]
    public void The_area_is_that_of_OpenCVs_bounding_rectangle(float[] xy)
    {
        var points = Enumerable.Range(0, xy.Length / 2).Select(i => new Point2f(xy[2 * i], xy[2 * i + 1])).ToArray();
        Rect rect = Cv2.BoundingRect(points);
        Assert.Equal((double)rect.Width * rect.Height, PointsFilterBase.BoundingArea(points.Select(p => new Point2d(p.X, p.Y)).ToArray()));
    }

    public static TheoryData<string, int, float, double> Cases => new()
    {
        // filter, points, face size, expected threshold = N/68 × area / 40000
        { "kalman", 68, 200, 68 / 68.0 * 201 * 201 / 40000 },
        { "kalman", 68, 400, 68 / 68.0 * 401 * 401 / 40000 },
        { "kalman", 17, 200, 17 / 68.0 * 201 * 201 / 40000 },
        { "opticalflow", 68, 200, 68 / 68.0 * 201 * 201 / 40000 },
        { "opticalflow", 68, 400, 68 / 68.0 * 401 * 401 / 40000 },
        { "opticalflow", 17, 200, 17 / 68.0 * 201 * 201 / 40000 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_threshold_grows_with_the_face_area_and_the_point_count(string kind, int n, float size, double expected)
    {
        // The face spans exactly size px across its outer ring (x 100 … 100 + size), whole pixels at both ends.
        var face = PointTracks.Face(n, new Point2f(100 + size / 2, 100 + size / 2), size, size);
        face[0] = new Point2f(100, 100);
        face[1] = new Point2f(100 + size, 100 + size);
        double threshold;
        if (kind == "kalman")
        {
            using var kalman = new KFPointsFilter(n);
            kalman.Process(frame, face);
            threshold = kalman.LastThreshold;
            Assert.Equal(n / 68.0, kalman.SizeFactor);
        }
        else
        {
            using var flow = new OFPointsFilter(n);
            flow.Process(frame, face);
            threshold = flow.LastThreshold;
            Assert.Equal(n / 68.0, flow.SizeFactor);
        }
        Assert.Equal(expected, threshold, 9);
    }

    [Theory]
    [InlineData(1.0, 0.9, false)]
    [InlineData(1.0, 1.1, true)]
    [InlineData(4.0, 1.1, false)]   // a sensitivity of 4 lets four times the variance through
    public void The_Kalman_filter_follows_the_detections_only_above_the_threshold(double sensitivity, double varianceOfThreshold, bool raw)
    {
        const int n = 68;
        var face = PointTracks.Face(n, new Point2f(320, 240), 200, 200);
        using var filter = new KFPointsFilter(n) { diffCheckSensitivity = sensitivity };
        var output = new List<Point2f>();
        // The first frame is raw (far from the empty history), the second seeds, the third is smoothed.
        for (int f = 0; f < 3; f++)
            filter.Process(frame, face, output);
        double baseThreshold = filter.LastThreshold / sensitivity;
        // Half the points move right by a, half stay: distances 0 and a, variance a²/4.
        double a = 2 * Math.Sqrt(varianceOfThreshold * baseThreshold);
        var moved = face.Select((p, i) => i % 2 == 0 ? new Point2f(p.X + (float)a, p.Y) : p).ToList();
        filter.Process(frame, moved, output);
        Assert.Equal(raw, filter.LastMovement > filter.LastThreshold);
        Assert.Equal(raw, output.SequenceEqual(moved));
    }
}
