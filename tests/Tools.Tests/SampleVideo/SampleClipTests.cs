/*
 * Checks the packaged dance clip's ground truth against itself, and the still stretch against the
 * video's pixels. Most tests share one lazily loaded sidecar and look at its face frames: the pose
 * must reproduce the landmarks, cover the intended angles and sizes, and hide the far side of a
 * turned head. One test opens the video to see that noise changes while the pose holds. The last
 * one writes its own small sidecar and does not use the packaged data.
 */
using ArStudio.Platform.Engine;
using ArStudio.Tools.SampleVideo;
using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.Tools.Tests.SampleVideo;

/// <summary>The packaged sample video and its sidecar, as scripts/setup.sh builds them.</summary>
public sealed class SampleClipTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests. Lazy also keeps an exception thrown by its
    /// factory, so with the file missing each test that reads it fails with the same message.
    /// </summary>
    private static readonly Lazy<GroundTruthFile> Sidecar = new(() =>
    {
        string path = Path.Combine(TestData.Packaged, GroundTruthFile.NameFor("dance_mjpeg.mjpeg"));
        Assert.True(File.Exists(path), $"{path} is missing: run scripts/setup.sh");
        return GroundTruthFile.Load(path);
    });

    /// <summary>
    /// Frames without a face are left out here, since the tests read pose and landmarks without
    /// null checks.
    /// </summary>
    private static IEnumerable<GroundTruthFrame> FaceFrames => Sidecar.Value.Frames.Where(f => f.Face);

    [Fact]
    public void The_truth_pose_projects_the_head_landmarks_onto_the_truth_landmarks_and_reads_as_its_angles()
    {
        GroundTruthFile truth = Sidecar.Value;
        Assert.NotNull(truth.HeadLandmarks);
        var head = truth.HeadLandmarks!.Select(p => new Point3f((float)p[0], (float)p[1], (float)p[2])).ToArray();
        var camera = new PinholeCamera(truth.Width, truth.Height);
        Assert.Equal(camera.Focal, truth.Focal);
        foreach (GroundTruthFrame frame in FaceFrames)
        {
            GroundTruthPose pose = frame.Pose!;
            // The four zeros are the distortion coefficients: a pure pinhole projection. Every
            // landmark must land within 0.01 px of the stated one.
            Cv2.ProjectPoints(head, pose.Rvec!, pose.Tvec!, camera.Matrix, new double[4], out Point2f[] projected, out _);
            for (int k = 0; k < 68; k++)
                Assert.True(Point2f.Distance(projected[k], new Point2f(frame.Landmarks![k][0], frame.Landmarks[k][1])) < 0.01, $"frame {frame.Index}, landmark {k}");
            // The app's own conversion of the camera-side solution gives the angles the sidecar states.
            var euler = EulerAngles.Signed(new HeadPoseSolution(pose.Rvec!, pose.Tvec!, true).ToScenePose().Rotation);
            Assert.True(Math.Abs(euler.X - pose.Euler![0]) < 0.01 && Math.Abs(euler.Y - pose.Euler[1]) < 0.01 && Math.Abs(euler.Z - pose.Euler[2]) < 0.01,
                $"frame {frame.Index}: {euler} read back, {string.Join(", ", pose.Euler)} stated");
        }
    }

    [Fact]
    public void The_head_turns_through_its_ranges_at_a_webcams_size_and_moves_in_depth()
    {
        GroundTruthFile truth = Sidecar.Value;
        var poses = FaceFrames.Select(f => f.Pose!).ToList();
        // Euler holds pitch, yaw and roll at 0, 1 and 2, in degrees.
        double Max(int axis) => poses.Max(p => p.Euler![axis]);
        double Min(int axis) => poses.Min(p => p.Euler![axis]);
        // The yaw must come within a degree of 30 on both sides; the extra 0.01 allows for
        // rounding. Pitch and roll get the same check at 15.
        Assert.InRange(Max(1), 29, 30.01);
        Assert.InRange(Min(1), -30.01, -29);
        foreach (int axis in new[] { 0, 2 })
        {
            Assert.InRange(Max(axis), 14, 15.01);
            Assert.InRange(Min(axis), -15.01, -14);
        }
        Assert.True(poses.Max(p => p.Tvec![2]) > 1.2 * poses.Min(p => p.Tvec![2]), "the head should move towards and away from the camera");
        foreach (GroundTruthFrame frame in FaceFrames)
        {
            // The straight distance between the jaw ends, not just its x part, so that roll does
            // not make the face look narrower.
            double width = Point2f.Distance(new Point2f(frame.Landmarks![0][0], frame.Landmarks[0][1]), new Point2f(frame.Landmarks[16][0], frame.Landmarks[16][1]));
            Assert.InRange(width / truth.Width, 0.25, 0.45);
        }
    }

    [Fact]
    public void A_turned_head_shows_nose_parallax_and_hides_its_far_cheek()
    {
        static double Asymmetry(GroundTruthFrame f)
        {
            var p = f.Landmarks!;
            double Distance(int a, int b) => Math.Sqrt(Math.Pow(p[a][0] - p[b][0], 2) + Math.Pow(p[a][1] - p[b][1], 2));
            // Distance from nose point 30 to one jaw end over that to the other. A frontal face
            // gives about 1; 40 px against 100 px gives 0.4, and the mirrored turn 2.5.
            return Distance(30, 0) / Distance(30, 16);
        }
        var frames = FaceFrames.ToList();
        // Left is the frame with the largest yaw, right the one with the smallest, so the most
        // negative.
        GroundTruthFrame left = frames.MaxBy(f => f.Pose!.Euler![1])!, right = frames.MinBy(f => f.Pose!.Euler![1])!;
        // A flat photo turned by a homography keeps the nose near the middle of the jaw line; a head does not.
        Assert.True(Asymmetry(left) < 0.6, $"yaw {left.Pose!.Euler![1]:F0}°: nose-to-jaw ratio {Asymmetry(left):F2}");
        // 1 / 0.6 is about 1.67, the same limit seen from the other side.
        Assert.True(Asymmetry(right) > 1 / 0.6, $"yaw {right.Pose!.Euler![1]:F0}°: nose-to-jaw ratio {Asymmetry(right):F2}");
        // Positive yaw turns the face towards the image's left: the jaw's left end (0…) goes behind the face.
        Assert.Contains(0, left.Hidden!);
        Assert.Contains(16, right.Hidden!);
        // Nearly frontal frames, under 5° in both yaw and pitch, need a hidden list that is
        // present but empty.
        Assert.All(frames.Where(f => Math.Abs(f.Pose!.Euler![1]) < 5 && Math.Abs(f.Pose.Euler[0]) < 5), f => Assert.Empty(f.Hidden!));
    }

    [Fact]
    public void The_still_stretch_holds_the_pose_for_two_seconds_with_fresh_noise_in_every_frame()
    {
        GroundTruthFile truth = Sidecar.Value;
        // StillTo is inclusive, hence the + 1: at 30 fps, frames 100 to 159 are just the 60
        // needed.
        Assert.True(truth.StillFrom >= 0 && truth.StillTo - truth.StillFrom + 1 >= 2 * truth.Fps, $"still frames {truth.StillFrom}–{truth.StillTo}");
        Assert.Equal(4, truth.NoiseSigma);
        var still = truth.Frames.Skip(truth.StillFrom).Take(truth.StillTo - truth.StillFrom + 1).ToList();
        // Flattened to plain coordinates and compared exactly with the first still frame. With the
        // pose fixed, differences between the pictures below have to come from noise.
        Assert.All(still, f => Assert.Equal(still[0].Landmarks!.SelectMany(p => p), f.Landmarks!.SelectMany(p => p)));

        using var capture = new VideoCapture(Path.Combine(TestData.Packaged, "dance_mjpeg.mjpeg"));
        Assert.True(capture.IsOpened());
        capture.Set(VideoCaptureProperties.PosFrames, truth.StillFrom);
        using var previous = new Mat();
        using var current = new Mat();
        using var difference = new Mat();
        Assert.True(capture.Read(previous));
        for (int i = 1; i < 4; i++)
        {
            Assert.True(capture.Read(current));
            Cv2.Absdiff(current, previous, difference);
            // Two draws of σ 4 differ by σ √2 ≈ 5.7 (a mean absolute difference of about 4.5) before JPEG smooths some of it away.
            double mean = Cv2.Mean(difference).Val0;
            Assert.InRange(mean, 1.5, 6);
            // Copied, because the next Read overwrites current; sharing the buffer would compare a
            // frame with itself.
            current.CopyTo(previous);
        }
    }

    [Fact]
    public void A_sidecar_written_before_the_head_fields_still_loads()
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, """
                {"video":"v.mjpeg","width":640,"height":480,"fps":30,"frames":[
                  {"index":0,"face":true,"pose":{"rollDegrees":1.5,"scale":1,"centre":[320,240],"tilt":[0,0],"homography":[1,0,0,0,1,0,0,0,1]},"landmarks":[[1,2]]},
                  {"index":1,"face":false,"pose":null,"landmarks":null}]}
                """);
            // The JSON has no angles, head landmarks or still range, and loading must accept that.
            GroundTruthFile old = GroundTruthFile.Load(path);
            Assert.Equal(2, old.Frames.Count);
            Assert.Equal(1.5, old.Frames[0].Pose!.RollDegrees);
            Assert.Null(old.Frames[0].Pose!.Euler);
            // A missing still range reads as -1, since 0 would be a valid frame.
            Assert.Equal(-1, old.StillFrom);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
