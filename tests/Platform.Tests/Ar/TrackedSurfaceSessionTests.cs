using ArStudio.Platform.Ar;
using OpenCvSharp;
using Pose = ArStudio.TestSupport.SyntheticFloor.Pose;

namespace ArStudio.Platform.Tests.Ar;

public sealed class TrackedSurfaceSessionTests : IDisposable
{
    private readonly SyntheticFloor floor = new();
    private readonly FrameFeedCamera camera = new();
    private readonly TrackedSurfaceSession session;
    private readonly List<FloorTrackingState> changes = [];

    public TrackedSurfaceSessionTests()
    {
        session = new TrackedSurfaceSession(camera);
        session.TrackingStateChanged += changes.Add;
    }

    public void Dispose()
    {
        session.Dispose();
        camera.Dispose();
        floor.Dispose();
    }

    private void Frame(Mat image)
    {
        camera.Feed(image);
        session.Update();
        camera.EndFrame();
    }

    private void Frame(Pose pose)
    {
        using Mat image = floor.Render(pose);
        Frame(image);
    }

    [Fact]
    public void A_stopped_session_tracks_nothing()
    {
        Frame(new Pose());
        Assert.Equal(FloorTrackingState.Initializing, session.TrackingState);
        Assert.False(session.TryGetCameraPose(out _, out _));
        Assert.Empty(changes);
    }

    [Fact]
    public void Walking_forward_moves_the_camera_over_the_ground_origin()
    {
        session.Start();
        Frame(new Pose());
        Assert.True(session.TryGetCameraPose(out var start, out var look));
        for (int i = 1; i <= 20; i++)
            Frame(new Pose(Forward: 0.02 * i));

        Assert.True(session.TryGetCameraPose(out var now, out var still));
        Assert.InRange(now.Y - start.Y, 0.36, 0.44);
        Assert.InRange(Math.Abs(now.X - start.X), 0, 0.03);
        // The camera only walked: it looks the same way.
        Assert.InRange(System.Numerics.Quaternion.Dot(look, still), 0.999f, 1.0f);
        // Its forward axis (camera z) points ahead and down at the floor.
        var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, still);
        Assert.True(forward.Y > 0 && forward.Z < 0, $"forward {forward}");
        Assert.Equal([FloorTrackingState.Tracking], changes);
    }

    [Fact]
    public void A_frame_that_is_not_new_is_not_tracked_again()
    {
        session.Start();
        Frame(new Pose());
        using Mat blank = new(480, 640, MatType.CV_8UC1, Scalar.All(90));
        camera.Feed(blank);
        camera.EndFrame();
        session.Update();
        Assert.Equal(FloorTrackingState.Tracking, session.TrackingState);

        Frame(blank);
        Assert.Equal(FloorTrackingState.Lost, session.TrackingState);
        Assert.Equal([FloorTrackingState.Tracking, FloorTrackingState.Lost], changes);
    }

    [Fact]
    public void Reset_places_the_ground_origin_again_from_the_next_frame()
    {
        session.Start();
        for (int i = 0; i <= 10; i++)
            Frame(new Pose(Yaw: i));

        session.Reset();
        Assert.True(session.IsRunning);
        Assert.Equal(FloorTrackingState.Initializing, session.TrackingState);
        Assert.False(session.TryGetCameraPose(out _, out _));

        Frame(new Pose(Yaw: 10));
        Assert.True(session.TryGetCameraPose(out var position, out _));
        // A fresh origin: straight ahead of the camera as the settings place it.
        Assert.Equal(0, position.X, 3);
        Assert.Equal(FloorTrackerSettings.Default.CameraHeight, position.Z, 3);
        Assert.Equal([FloorTrackingState.Tracking, FloorTrackingState.Initializing, FloorTrackingState.Tracking], changes);
    }
}
