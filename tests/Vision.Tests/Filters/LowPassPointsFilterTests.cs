/*
 * Pins the dead band of LowPassPointsFilter: a point keeps its output position while the detection
 * lies within 2 px of it, and takes the detection itself once it is farther away. The tests cover
 * the edge of the band, the position the distance is measured from, and a long noisy run. Each
 * begins with a frame that sets the held positions.
 */
using ArStudio.Vision.Filters;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Filters;

public sealed class LowPassPointsFilterTests
{
    private static readonly Mat Frame = new(8, 8, MatType.CV_8UC4, Scalar.All(0));

    /// <summary>
    /// The edge belongs to the band: exactly 2 px is held, 2.01 px jumps, whichever axis or sign it
    /// is on.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 0f, false)]
    [InlineData(0f, -2.0f, false)]
    [InlineData(2.01f, 0f, true)]
    [InlineData(0f, 2.01f, true)]
    [InlineData(1.5f, 1.5f, true)]    // 2.12 px diagonally
    [InlineData(1.2f, 1.0f, false)]   // 1.56 px
    public void A_point_is_held_within_2_px_and_jumps_to_the_detection_beyond(float dx, float dy, bool jumps)
    {
        using var filter = new LowPassPointsFilter(2);
        var start = new List<Point2f> { new(100, 100), new(50, 60) };
        filter.Process(Frame, start);
        // The second point stays put in every case, which shows that one point's jump does not
        // release the others.
        var next = new List<Point2f> { new(100 + dx, 100 + dy), new(50, 60) };
        var output = filter.Process(Frame, next, null, drawDebugPoints: true)!;
        Assert.Equal(jumps ? next[0] : start[0], output[0]);
        Assert.Equal(start[1], output[1]);
        Assert.Equal(new FilterMark(output[0], 1, jumps ? PointsFilterBase.Green : PointsFilterBase.Red), filter.DebugMarks[0]);
        Assert.Equal(new FilterMark(start[1], 1, PointsFilterBase.Red), filter.DebugMarks[1]);
    }

    [Fact]
    public void The_distance_is_taken_from_the_held_point_not_the_last_detection()
    {
        using var filter = new LowPassPointsFilter(1);
        filter.Process(Frame, [new Point2f(0, 0)]);
        // Creeping by 1.5 px a frame: held at 0 until the detection is more than 2 px from it.
        Assert.Equal(new Point2f(0, 0), filter.Process(Frame, [new Point2f(1.5f, 0)])![0]);
        // Only 1.5 px from the previous detection but 3 px from the held 0, so it jumps. The next
        // detection, 4.5, is 1.5 px from the new held 3 and is ignored.
        Assert.Equal(new Point2f(3, 0), filter.Process(Frame, [new Point2f(3, 0)])![0]);
        Assert.Equal(new Point2f(3, 0), filter.Process(Frame, [new Point2f(4.5f, 0)])![0]);
    }

    [Fact]
    public void A_still_face_behind_noise_stops_changing_once_every_point_is_within_2_px()
    {
        var face = PointTracks.Face(68, new Point2f(320, 240), 160, 200);
        var random = new Random(11);
        using var filter = new LowPassPointsFilter(68);
        var output = new List<Point2f>();
        List<Point2f>? previous = null;
        int changedFrames = 0;
        for (int f = 0; f < 200; f++)
        {
            // Noise bounded to ±0.7 px per coordinate: any two detections of a point are under 2 px apart.
            var noisy = face.Select(p => new Point2f(p.X + (float)(random.NextDouble() * 1.4 - 0.7), p.Y + (float)(random.NextDouble() * 1.4 - 0.7))).ToList();
            filter.Process(Frame, noisy, output, drawDebugPoints: f == 0);
            if (f == 0)
                Assert.All(filter.DebugMarks, m => Assert.Equal(PointsFilterBase.Blue, m.Color));
            if (previous != null && !previous.SequenceEqual(output)) changedFrames++;
            if (f > 0) Assert.NotEqual(noisy, output);
            // A copy is needed because output is refilled in place; keeping the reference would
            // compare the list with itself and never see a change.
            previous = output.ToList();
        }
        Assert.Equal(0, changedFrames);
    }
}
