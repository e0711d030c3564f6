/*
 * Feeds FloorTracker frames that SyntheticFloor renders from known poses, then compares its
 * homography, anchor and camera position with the exact values from that floor. Frames pass in
 * order through one tracker: the first textured frame puts the anchor at the image centre, and
 * later results are measured from that frame. The remaining tests cover blank frames, Reset and
 * the accepted channel layouts.
 */
using ArStudio.Platform.Ar;
using OpenCvSharp;
using Pose = ArStudio.TestSupport.SyntheticFloor.Pose;

namespace ArStudio.Platform.Tests.Ar;

public sealed class FloorTrackerTests : IDisposable
{
    private readonly SyntheticFloor floor = new();

    public void Dispose() => floor.Dispose();

    /// <summary>Camera motions from the first pose, each far enough that the first frame's view is mostly gone.</summary>
    public static TheoryData<string> Motions => new() { "pan", "tilt", "roll", "walk forward", "side step", "pan and walk", "pan as the exposure drops" };

    /// <summary>
    /// Here u runs from 0, no motion, to 1, the full motion, so "pan" at 0.5 is a yaw of 17.5
    /// degrees. The last arm takes any name not listed above it; in Motions that is the exposure
    /// case, whose dimming the test applies to the rendered image.
    /// </summary>
    private static Pose At(string motion, double u) => motion switch
    {
        "pan" => new Pose(Yaw: 35 * u),
        "tilt" => new Pose(Tilt: SyntheticFloor.Tilt - 12 * u),
        "roll" => new Pose(Roll: 15 * u),
        "walk forward" => new Pose(Forward: 1.0 * u),
        "side step" => new Pose(Right: 1.2 * u),
        "pan and walk" => new Pose(Yaw: -25 * u, Forward: 0.8 * u),
        _ => new Pose(Yaw: 20 * u),
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Follows_the_floor_through_a_known_motion(string motion)
    {
        // Fifty steps make 51 frames, so the widest pan turns 0.7 degrees from one frame to the
        // next.
        const int steps = 50;
        using var tracker = new FloorTracker();
        Pose first = At(motion, 0);
        for (int i = 0; i <= steps; i++)
        {
            Pose pose = At(motion, (double)i / steps);
            using Mat frame = floor.Render(pose);
            // Scales brightness from 1 on the first frame down to 0.6 on the last; the -1 keeps
            // the pixel type, so the change can be written back into the same image.
            if (motion.Contains("exposure"))
                frame.ConvertTo(frame, -1, 1 - 0.4 * i / steps);
            FloorFrame result = tracker.Process(frame);

            Assert.Equal(FloorTrackingState.Tracking, result.State);
            // Maps pixels of the first frame to pixels of this one, the same direction as
            // FloorHomography, so the two can be compared point by point.
            double[] truth = floor.Between(first, pose);
            Point2d anchor = Homography.Apply(truth, floor.Camera.Centre);
            Assert.True(Distance(anchor, result.AnchorPixel!.Value) < 2.0, $"frame {i}: anchor at {result.AnchorPixel}, truly at {anchor}");
            // The whole floor homography, not only the anchor: first-frame floor points still in view map as the truth does.
            for (int y = 200; y < 480; y += 70)
                for (int x = 0; x < 640; x += 80)
                {
                    // The grid has rows 200, 270, 340 and 410 and eight columns, 32 points in all.
                    // Points that the motion has carried out of the image are skipped.
                    Point2d seen = Homography.Apply(truth, new Point2d(x, y));
                    if (seen.X >= 0 && seen.Y >= 0 && seen.X < 640 && seen.Y < 480)
                        Assert.True(Distance(seen, Homography.Apply(result.FloorHomography!, new Point2d(x, y))) < 2.0, $"frame {i}: point ({x}, {y})");
                }
        }
    }

    [Fact]
    public void The_first_frame_anchors_the_centre_and_poses_the_camera_from_its_settings()
    {
        using var tracker = new FloorTracker();
        using Mat frame = floor.Render(new Pose());
        FloorFrame result = tracker.Process(frame);

        Assert.Equal(FloorTrackingState.Tracking, result.State);
        // Rounding to nine decimals removes floating-point noise, because this overload compares
        // the sequences entry by entry and exactly.
        Assert.Equal(Homography.Identity(), result.FloorHomography!.Select(v => Math.Round(v, 9)));
        Assert.Equal(floor.Camera.Centre, result.AnchorPixel);
        var settings = FloorTrackerSettings.Default;
        var position = result.CameraPosition!.Value;
        Assert.Equal(settings.CameraHeight, position.Z, 3);
        // The optical axis meets the floor at the origin, so the camera stands height / tan(tilt)
        // behind it: a height of 1.4 at 40 degrees would give y = -1.67.
        Assert.Equal(-settings.CameraHeight / Math.Tan(settings.CameraTilt * Math.PI / 180), position.Y, 3);
        Assert.Equal(0, position.X, 3);
    }

    [Fact]
    public void The_camera_moves_over_a_floor_that_stays_put()
    {
        using var tracker = new FloorTracker();
        for (int i = 0; i <= 20; i++)
        {
            using Mat frame = floor.Render(new Pose(Forward: 0.4 * i / 20, Yaw: 5.0 * i / 20));
            tracker.Process(frame);
        }
        // Last holds the result of the latest Process call, here the frame with the whole 0.4
        // forward motion.
        var position = tracker.Last.CameraPosition!.Value;
        double startY = -SyntheticFloor.Height / Math.Tan(SyntheticFloor.Tilt * Math.PI / 180);
        // The allowed error is 0.03 either way around the 0.4 walked. Height gets the same margin,
        // since forward motion and yaw do not change it.
        Assert.InRange(position.Y - startY, 0.37, 0.43);
        Assert.InRange(position.Z, SyntheticFloor.Height - 0.03, SyntheticFloor.Height + 0.03);
    }

    [Fact]
    public void A_blank_view_loses_the_floor_and_its_return_finds_it_again()
    {
        using var tracker = new FloorTracker();
        using Mat blank = new(480, 640, MatType.CV_8UC1, Scalar.All(90));
        // Seven frames, yaw 0 to 6 degrees, move the anchor off the centre before the view goes
        // blank.
        for (int i = 0; i <= 6; i++)
        {
            using Mat frame = floor.Render(new Pose(Yaw: i));
            tracker.Process(frame);
        }
        Point2d seen = tracker.Last.AnchorPixel!.Value;

        for (int i = 0; i < 3; i++)
        {
            FloorFrame lost = tracker.Process(blank);
            Assert.Equal(FloorTrackingState.Lost, lost.State);
            // While lost, the result repeats the last anchor seen, so a caller has to read State
            // to know that it is old.
            Assert.Equal(seen, lost.AnchorPixel);
        }

        // The camera came back turned further than flow alone would follow.
        var back = new Pose(Yaw: 12);
        using Mat again = floor.Render(back);
        // The last tracked frame had a yaw of 6 degrees, so this one is 6 degrees away in a single
        // step where earlier steps were 1.
        FloorFrame found = tracker.Process(again);
        Assert.Equal(FloorTrackingState.Tracking, found.State);
        // Truth is taken from the very first pose, so starting over with a new anchor at the
        // centre would fail; the old floor must be found again.
        Point2d truth = Homography.Apply(floor.Between(new Pose(), back), floor.Camera.Centre);
        Assert.True(Distance(truth, found.AnchorPixel!.Value) < 1.5, $"anchor at {found.AnchorPixel}, truly at {truth}");
    }

    [Fact]
    public void A_frame_without_texture_does_not_start_tracking()
    {
        using var tracker = new FloorTracker();
        using Mat blank = new(480, 640, MatType.CV_8UC3, Scalar.All(90));
        FloorFrame result = tracker.Process(blank);
        // The state is Initializing and not Lost, because no floor has been found yet. Anchor and
        // homography are null until one is.
        Assert.Equal(FloorTrackingState.Initializing, result.State);
        Assert.Null(result.AnchorPixel);
        Assert.Null(result.FloorHomography);
    }

    [Fact]
    public void Reset_makes_the_next_frame_the_first_tracked_frame()
    {
        using var tracker = new FloorTracker();
        for (int i = 0; i <= 5; i++)
        {
            using Mat frame = floor.Render(new Pose(Yaw: i));
            tracker.Process(frame);
        }
        // Makes sure that the anchor has left the centre, since otherwise the check after Reset
        // would prove nothing.
        Assert.NotEqual(floor.Camera.Centre, tracker.Last.AnchorPixel);

        tracker.Reset();
        Assert.Equal(FloorTrackingState.Initializing, tracker.State);
        using Mat next = floor.Render(new Pose(Yaw: 5));
        // The view is the same as in the last frame before Reset, so only a new start can bring
        // the anchor back to the centre.
        FloorFrame result = tracker.Process(next);
        Assert.Equal(FloorTrackingState.Tracking, result.State);
        Assert.Equal(floor.Camera.Centre, result.AnchorPixel);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void Takes_gray_bgr_and_rgba_frames(int channels)
    {
        using var tracker = new FloorTracker();
        using Mat gray = floor.Render(new Pose());
        using var frame = new Mat();
        // All three layouts are made from one gray rendering, so the texture is equal and only the
        // channel count differs.
        if (channels == 1) gray.CopyTo(frame);
        else Cv2.CvtColor(gray, frame, channels == 3 ? ColorConversionCodes.GRAY2BGR : ColorConversionCodes.GRAY2RGBA);
        Assert.Equal(FloorTrackingState.Tracking, tracker.Process(frame).State);
    }

    private static double Distance(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
