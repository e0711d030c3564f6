/*
 * Checks that the filter named "of+lp" gives the same points as an OFPointsFilter feeding a
 * LowPassPointsFilter, and that unknown names give null.
 */
using ArStudio.Vision.Filters;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Filters;

public sealed class NamedPointsFilterTests : IDisposable
{
    private readonly Mat frame = PointTracks.TexturedFrame(640, 480, seed: 31);

    public void Dispose() => frame.Dispose();

    [Fact]
    public void Optical_flow_and_low_pass_is_the_dead_band_on_the_flow_output_and_leaves_the_input_alone()
    {
        using var named = NamedPointsFilter.Create("of+lp", 68)!;
        using var flow = new OFPointsFilter(68);
        using var lowPass = new LowPassPointsFilter(68);
        var random = new Random(2);
        var face = PointTracks.Face(68, new Point2f(320, 240), 200, 240);
        for (int f = 0; f < 6; f++)
        {
            // All the filters carry history, so the named one and the separate pair must see the
            // same images and detections in the same order.
            using var moved = PointTracks.Shifted(frame, f, 0);
            var detections = PointTracks.Moved(face, f, 0, 0.8, random);
            // Comparing with this copy afterwards reveals any change made to the caller's list in
            // place.
            var copy = detections.ToList();
            var expected = lowPass.Process(moved, flow.Process(moved, detections));
            Assert.Equal(expected, named.Process(moved, detections, f / 30.0));
            Assert.Equal(copy, detections);
        }
        var last = named.Output!.ToList();
        // Without detections the last result comes back unchanged, even on a different image.
        Assert.Equal(last, named.Process(frame, null, 1.0));
    }

    [Theory]
    [InlineData("median")]
    [InlineData("Kalman")]
    [InlineData("")]
    public void An_unknown_name_gives_no_filter(string name) => Assert.Null(NamedPointsFilter.Create(name, 68));
}
