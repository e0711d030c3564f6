using System.Numerics;
using ArStudio.App.Scenes;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Tests.ArHead;

/// <summary>The selfie tracking its frames beside the frame loop: each picture shown with its own pose, one frame at a time.</summary>
[Collection("session state")]
public sealed class OffFrameTrackingTests
{
    private static readonly Vector3 Frontal = new(MathF.PI, 0, 0);

    [Fact]
    public void A_frame_is_shown_with_its_pose_once_tracked_and_not_before()
    {
        using var rig = new SelfieRig(configure: c => c.trackOffFrameLoop = true);
        rig.StartRunning();
        var c = rig.Controller;
        rig.ShowFace(Frontal, new Vector3(0, 0, 650));
        var placement = c.ARObject!.Transform.LocalToWorld;
        long uploads = c.Backdrop!.Uploads;

        rig.T.Host.Step(); // shows the frame before (no face) and hands over the face's frame
        Assert.Null(c.solution);
        Assert.Equal(placement, c.ARObject.Transform.LocalToWorld);
        Assert.Equal(uploads + 1, c.Backdrop.Uploads);

        rig.T.Host.Step(); // the face's frame comes up together with its pose
        Assert.NotNull(c.solution);
        Assert.Equal(uploads + 2, c.Backdrop.Uploads);
        var cameraPosition = c.ARCamera!.Transform.Position;
        Assert.Equal(cameraPosition + new Vector3(0, 0, 650), c.ARObject.Transform.Position, new Vec3Tolerance(0.5f));
        Assert.Equal(c.FramesOffered - 1, c.FramesShown); // the newest frame is being tracked
        Assert.Equal(0, c.FramesDropped);
    }

    [Fact]
    public void Frames_that_come_while_one_is_tracked_wait_and_the_newest_takes_the_place_of_the_one_waiting()
    {
        using var rig = new SelfieRig(configure: c => c.trackOffFrameLoop = true);
        rig.StartRunning();
        rig.ShowFace(Frontal, new Vector3(0, 0, 650));
        var c = rig.Controller;
        long offered = c.FramesOffered, shown = c.FramesShown, dropped = c.FramesDropped;
        int detections = rig.Detector.Detections;
        rig.T.Host.PendingTimeout = TimeSpan.FromMilliseconds(30);
        using var gate = new ManualResetEventSlim(false);
        rig.Detector.Gate = gate;

        for (int i = 0; i < 3; i++) rig.T.Host.Step(); // the frame before is shown and A held up; B waits; C takes B's place
        Assert.Equal((offered + 3, shown + 1, dropped + 1), (c.FramesOffered, c.FramesShown, c.FramesDropped));

        rig.Camera.Delivering = false;
        gate.Set();
        Assert.True(rig.T.StepUntil(() => c.FramesShown == shown + 3), "A and then C should be shown");
        Assert.Equal((offered + 3, dropped + 1), (c.FramesOffered, c.FramesDropped));
        Assert.Equal(detections + 2, rig.Detector.Detections); // B was never searched
    }

    [Fact]
    public void Leaving_the_scene_while_a_frame_is_tracked_frees_the_detector_only_after_the_search()
    {
        var rig = new SelfieRig(configure: c => c.trackOffFrameLoop = true);
        rig.StartRunning();
        rig.Settle();
        var detector = rig.Detector;
        rig.T.Host.PendingTimeout = TimeSpan.FromMilliseconds(30);
        using var gate = new ManualResetEventSlim(false);
        detector.Gate = gate;
        rig.T.Host.Step(); // a search is held up on the pool
        using var opener = new Timer(_ => gate.Set(), null, 200, Timeout.Infinite);
        rig.Dispose();
        Assert.True(detector.IsDisposed);
        Assert.False(detector.DisposedWhileInUse);
    }

    [Theory]
    [InlineData(VideoPacing.WallClock, true)]
    [InlineData(VideoPacing.PerEngineFrame, false)]
    [InlineData(null, false)]
    public void A_camera_on_the_wall_clock_is_tracked_beside_the_frame_loop_and_fixed_step_runs_inside_it(VideoPacing? pacing, bool offFrameLoop)
    {
        using var t = new TestEngine();
        if (pacing is { } p) t.Engine.Services.Register(new CameraSelection { Pacing = p });
        var controller = SelfieScene.Build(t.Engine, new FakeCameraProvider());
        Assert.Equal(offFrameLoop, controller.trackOffFrameLoop);
        t.DestroyAll();
    }
}
