/*
 * Runs the same checks on four point filters through their common base class: first frame, missing
 * face, wrong list length, reuse of the output list and reset. Each theory takes a kind name from
 * Kinds, and Create turns it into a filter. Where history matters, a second filter of the same
 * kind receives only the valid frames, and equal output afterwards shows that the extra call left
 * no trace. The last test pins the movement measure itself.
 */
using ArStudio.Vision.Filters;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Filters;

/// <summary>What every point filter does the same way: the common start of Process, and Reset.</summary>
public sealed class PointsFilterContractTests : IDisposable
{
    private readonly Mat frame = PointTracks.TexturedFrame(640, 480, seed: 5);

    public void Dispose() => frame.Dispose();

    public static TheoryData<string> Kinds => ["lowpass", "kalman", "opticalflow", "oneeuro"];

    /// <summary>
    /// Names without an arm of their own become a OneEuroPointsFilter, so a kind added to Kinds
    /// needs its own arm here to be tested.
    /// </summary>
    private static PointsFilterBase Create(string kind, int n) => kind switch
    {
        "lowpass" => new LowPassPointsFilter(n),
        "kalman" => new KFPointsFilter(n),
        "opticalflow" => new OFPointsFilter(n),
        _ => new OneEuroPointsFilter(n),
    };

    private static List<Point2f> Face(int n = 68) => PointTracks.Face(n, new Point2f(320, 240), 160, 200);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_first_frame_passes_through_into_a_new_list_of_N_points(string kind)
    {
        using var filter = Create(kind, 68);
        var input = PointTracks.Moved(Face(), 0.3f, -0.2f, 0.4, new Random(1));
        var output = filter.Process(frame, input);
        Assert.NotNull(output);
        Assert.NotSame(input, output);
        Assert.Equal(68, output.Count);
        // Optical flow tracks the points from the first frame into itself.
        double tolerance = kind == "opticalflow" ? 0.01 : 0;
        for (int i = 0; i < 68; i++)
        {
            Assert.InRange(output[i].X - input[i].X, -tolerance, tolerance);
            Assert.InRange(output[i].Y - input[i].Y, -tolerance, tolerance);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void No_face_returns_the_output_untouched_and_keeps_the_history(string kind)
    {
        using var filter = Create(kind, 68);
        // The twin gets the same detections but not the empty frames, so it shows what the history
        // should be.
        using var twin = Create(kind, 68);
        var random = new Random(2);
        var frames = Enumerable.Range(0, 4).Select(f => PointTracks.Moved(Face(), 3 * f, 0, 0.6, random)).ToList();
        var output = new List<Point2f>();
        var twinOutput = new List<Point2f>();
        for (int f = 0; f < 3; f++)
        {
            filter.Process(frame, frames[f], output);
            twin.Process(frame, frames[f], twinOutput);
        }
        // Copied because output is the very list that the next calls receive and could change.
        var before = output.ToList();

        Assert.Same(output, filter.Process(frame, null, output));
        Assert.Equal(before, output);
        // With neither a face nor an output list there is nothing to return, so the result is null
        // and no list is created.
        Assert.Null(filter.Process(frame, null, null));

        // The history is as if the empty frames had not happened.
        filter.Process(frame, frames[3], output);
        twin.Process(frame, frames[3], twinOutput);
        Assert.Equal(twinOutput, output);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_list_of_the_wrong_length_fails_with_the_message_and_changes_nothing(string kind)
    {
        using var filter = Create(kind, 68);
        using var twin = Create(kind, 68);
        var random = new Random(4);
        var first = PointTracks.Moved(Face(), 0, 0, 0.6, random);
        var second = PointTracks.Moved(Face(), 2, 1, 0.6, random);
        var output = new List<Point2f>();
        var twinOutput = new List<Point2f>();
        filter.Process(frame, first, output);
        twin.Process(frame, first, twinOutput);
        var before = output.ToList();

        // 17 points go to a filter built for 68. The length must be rejected before the output or
        // the history is touched, which the comparisons below check.
        var error = Assert.Throws<ArgumentException>(() => filter.Process(frame, Face(17), output));
        Assert.StartsWith("The number of elements is different.", error.Message);
        Assert.Equal(before, output);

        filter.Process(frame, second, output);
        twin.Process(frame, second, twinOutput);
        Assert.Equal(twinOutput, output);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_output_list_of_another_length_is_refilled_and_one_of_N_reused(string kind)
    {
        using var filter = Create(kind, 17);
        // Five stale points, so both the length and the contents have to be replaced, in the same
        // list instance.
        var wrong = Enumerable.Repeat(new Point2f(9, 9), 5).ToList();
        var result = filter.Process(frame, Face(17), wrong);
        Assert.Same(wrong, result);
        Assert.Equal(17, wrong.Count);
        Assert.Same(wrong, filter.Process(frame, Face(17), wrong));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void After_reset_the_next_frame_starts_afresh(string kind)
    {
        using var filter = Create(kind, 68);
        // Never used before, so it shows what a filter without history makes of the next frame.
        // Equality is exact, so anything surviving Reset would show.
        using var fresh = Create(kind, 68);
        var random = new Random(6);
        var output = new List<Point2f>();
        for (int f = 0; f < 5; f++)
            filter.Process(frame, PointTracks.Moved(Face(), 0.5f * f, 0, 0.6, random), output);
        filter.Reset();
        var next = PointTracks.Moved(Face(), 1, 1, 0.6, random);
        filter.Process(frame, next, output);
        Assert.Equal(fresh.Process(frame, next), output);
    }

    [Theory]
    [InlineData(new[] { 0.0, 0, 10, 0 }, new[] { 0.0, 0, 0, 0 }, 25.0)]   // distances 0 and 10: mean 5, variance 25
    [InlineData(new[] { 3.0, 4, 13, 4 }, new[] { 0.0, 0, 10, 0 }, 0.0)]   // a rigid move of 5: no variance
    [InlineData(new[] { 3.0, 4 }, new[] { 0.0, 0, 10, 0 }, 0.0)]         // lengths differ
    public void The_movement_measure_is_the_variance_of_the_point_distances(double[] current, double[] last, double expected)
    {
        static Point2d[] Points(double[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Point2d(xy[2 * i], xy[2 * i + 1])).ToArray();
        // In the rigid case (3, 4) and (13, 4) are each 5 px from their old positions, so the mean
        // is 5 and the variance 0. Lists of different lengths also give 0 instead of throwing.
        Assert.Equal(expected, PointsFilterBase.CalDistanceDiff(Points(current), Points(last)), 9);
    }
}
