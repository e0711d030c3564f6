/*
 * Checks that OFPointsFilter takes its output from image motion rather than from the detections,
 * and when it gives that up. A first frame sets the tracked points and the previous image; later
 * calls track from there. Synthetic textured frames, shifted by known amounts or replaced by an
 * unrelated texture, make the expected motion known. The last test compares pixel formats.
 */
using ArStudio.Vision.Filters;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Filters;

public sealed class OFPointsFilterTests : IDisposable
{
    private readonly Mat frame = PointTracks.TexturedFrame(640, 480, seed: 21);
    private readonly List<Point2f> face = PointTracks.Face(68, new Point2f(320, 240), 200, 240);

    public void Dispose() => frame.Dispose();

    [Fact]
    public void A_still_image_keeps_the_tracked_points_and_ignores_noisy_detections()
    {
        using var filter = new OFPointsFilter(68);
        var random = new Random(1);
        var output = new List<Point2f>();
        filter.Process(frame, face, output);
        var first = output.ToList();
        for (int f = 0; f < 30; f++)
        {
            // The noise changes with every call while the image does not, so any drift of the
            // output towards the detections would show up against the first frame.
            filter.Process(frame, PointTracks.Moved(face, 0, 0, 1.5, random), output, drawDebugPoints: true);
            Assert.All(filter.DebugMarks, m => Assert.Equal(PointsFilterBase.Blue, m.Color));
        }
        for (int i = 0; i < 68; i++)
        {
            Assert.Equal(first[i].X, output[i].X, 1);
            Assert.Equal(first[i].Y, output[i].Y, 1);
        }
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(-3, 5)]
    public void A_rigidly_moving_image_moves_the_points_with_it(int dx, int dy)
    {
        using var filter = new OFPointsFilter(68);
        using var moved = PointTracks.Shifted(frame, dx, dy);
        var output = new List<Point2f>();
        filter.Process(frame, face, output);
        // The detections are elsewhere: the output comes from the image, not from them.
        filter.Process(moved, PointTracks.Moved(face, 0, 0, 0.8, new Random(2)), output);
        for (int i = 0; i < 68; i++)
        {
            // The expected position comes from the known image shift; 0.15 px leaves room for
            // sub-pixel tracking error.
            Assert.Equal(face[i].X + dx, output[i].X, 0.15);
            Assert.Equal(face[i].Y + dy, output[i].Y, 0.15);
        }
    }

    [Fact]
    public void Irregular_tracked_motion_falls_back_to_the_detections_and_tracks_on_from_them()
    {
        using var filter = new OFPointsFilter(68);
        // An unrelated texture gives the tracker nothing to match, so the points scatter and their
        // movement exceeds the threshold.
        using var other = PointTracks.TexturedFrame(640, 480, seed: 99);
        var output = new List<Point2f>();
        filter.Process(frame, face, output);
        var detections = PointTracks.Moved(face, 1, 1, 0.5, new Random(3));
        filter.Process(other, detections, output, drawDebugPoints: true);
        Assert.True(filter.LastMovement > filter.LastThreshold);
        Assert.Equal(detections, output);
        Assert.All(filter.DebugMarks, m => Assert.Equal(PointsFilterBase.Red, m.Color));

        // The next frame tracks from those detections.
        filter.Process(other, face, output);
        // The image is unchanged, so tracking leaves the points where they started. The call was
        // given face, about 1 px away on each axis, so landing within 0.1 px of the earlier
        // detections shows where tracking began.
        for (int i = 0; i < 68; i++)
            Assert.Equal(detections[i].X, output[i].X, 0.1);
    }

    [Theory]
    [InlineData(ColorConversionCodes.RGBA2RGB)]
    [InlineData(ColorConversionCodes.RGBA2GRAY)]
    public void RGB_and_grey_frames_track_like_RGBA_ones(ColorConversionCodes code)
    {
        using var shifted = PointTracks.Shifted(frame, 2, 1);
        using var first = new Mat();
        using var second = new Mat();
        Cv2.CvtColor(frame, first, code);
        Cv2.CvtColor(shifted, second, code);
        // One filter per format, since each tracks from its own previous image. The first call
        // only sets the history; the second is the one compared.
        using var rgbaFilter = new OFPointsFilter(68);
        using var filter = new OFPointsFilter(68);
        rgbaFilter.Process(frame, face);
        filter.Process(first, face);
        Assert.Equal(rgbaFilter.Process(shifted, face), filter.Process(second, face));
    }
}
