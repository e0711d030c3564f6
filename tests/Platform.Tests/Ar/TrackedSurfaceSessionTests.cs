/*
 * Runs TrackedSurfaceSession on frames fed by hand through FrameFeedCamera, with views rendered by
 * SyntheticFloor. A session begins Stopped, Start takes it to Initializing, and the first frame
 * that shows the floor takes it to Tracking. Most tests go through the Frame helpers, which play
 * one round of feed, update and end of frame. Positions are read in the ground frame, where y is
 * up and z points ahead.
 */
using System.Numerics;
using ArStudio.Platform.Ar;
using OpenCvSharp;
using Pose = ArStudio.TestSupport.SyntheticFloor.Pose;

namespace ArStudio.Platform.Tests.Ar;

public sealed class TrackedSurfaceSessionTests : IDisposable
{
    private readonly SyntheticFloor floor = new();
    private readonly FrameFeedCamera camera = new();
    private readonly TrackedSurfaceSession session;

    public TrackedSurfaceSessionTests() => session = new TrackedSurfaceSession(camera);

    /// <summary>
    /// The session goes before the camera it was built on, so it never holds a disposed one.
    /// </summary>
    public void Dispose()
    {
        session.Dispose();
        camera.Dispose();
        floor.Dispose();
    }

    /// <summary>
    /// Update has to come between Feed and EndFrame: once the frame has ended, its image no longer
    /// counts as new and Update passes over it.
    /// </summary>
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

    /// <summary>
    /// Turns +z, the viewing direction, by the rotation to give the direction of view in the ground
    /// frame.
    /// </summary>
    private static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    [Fact]
    public void Before_the_floor_is_found_the_pose_is_the_assumed_first_view_in_the_ground_frame()
    {
        var settings = FloorTrackerSettings.Default;
        // The same view as the still stand-in's: y up, the camera looking along +z, down by the tilt.
        var still = new StationarySurfaceSession(new FrameFeedCamera())
        {
            CameraHeight = (float)settings.CameraHeight, CameraTiltDegrees = (float)settings.CameraTilt,
        };
        Assert.Equal(SurfaceTrackingState.Stopped, session.State);
        Assert.True(Vector3.Distance(still.CameraPosition, session.CameraPosition) < 1e-4, $"{session.CameraPosition} against {still.CameraPosition}");
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.99999 allows a difference of about half a degree.
        Assert.True(Math.Abs(Quaternion.Dot(still.CameraRotation, session.CameraRotation)) > 0.99999f, $"{session.CameraRotation} against {still.CameraRotation}");
    }

    [Fact]
    public void A_stopped_session_tracks_nothing_and_start_opens_the_back_camera_once()
    {
        // This frame shows a good floor, so only the missing Start keeps the session Stopped and
        // the camera unopened.
        Frame(new Pose());
        Assert.Equal(SurfaceTrackingState.Stopped, session.State);
        Assert.Equal(0, camera.Initializations);

        session.Start();
        session.Start();
        Assert.Equal(1, camera.Initializations);
        Assert.False(camera.RequestedIsFrontFacing);
        Assert.Equal(SurfaceTrackingState.Initializing, session.State);
        Frame(new Pose());
        Assert.Equal(SurfaceTrackingState.Tracking, session.State);
    }

    public static TheoryData<string, Pose> Moves => new()
    {
        { "walk forward 0.4 m", new Pose(Forward: 0.4) },
        { "step right 0.3 m", new Pose(Right: 0.3) },
        { "turn right 15°", new Pose(Yaw: 15) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_camera_moves_in_the_ground_frame_as_it_moved_over_the_floor(string move, Pose to)
    {
        session.Start();
        Frame(new Pose());
        Vector3 start = session.CameraPosition;
        Quaternion look = session.CameraRotation;
        // Splits the move into 20 equal steps, 2 cm for the 0.4 m walk or 0.75 degrees for the
        // turn, so consecutive frames overlap closely.
        for (int i = 1; i <= 20; i++)
        {
            double u = i / 20.0;
            Frame(new Pose(Yaw: to.Yaw * u, Forward: to.Forward * u, Right: to.Right * u));
        }

        Assert.Equal(SurfaceTrackingState.Tracking, session.State);
        Vector3 moved = session.CameraPosition - start;
        // Ground frame: x right, y up, z ahead.
        Assert.True(Math.Abs(moved.X - to.Right) < 0.03 && Math.Abs(moved.Y) < 0.03 && Math.Abs(moved.Z - to.Forward) < 0.03, $"{move}: moved {moved}");
        Vector3 forward = Forward(session.CameraRotation);
        Assert.True(forward.Y < 0 && forward.Z > 0, $"{move}: forward {forward}");
        // Heading is the angle about the vertical axis, zero along +z and growing to the right.
        // These turns are small, so the difference needs no wrapping at 180 degrees.
        double turned = Math.Atan2(forward.X, forward.Z) * 180 / Math.PI - Math.Atan2(Forward(look).X, Forward(look).Z) * 180 / Math.PI;
        Assert.True(Math.Abs(turned - to.Yaw) < 0.5, $"{move}: turned {turned}°");
    }

    [Fact]
    public void A_lost_floor_keeps_the_last_pose_and_a_frame_that_is_not_new_is_not_tracked()
    {
        session.Start();
        for (int i = 0; i <= 5; i++)
            Frame(new Pose(Forward: 0.02 * i));
        Vector3 seen = session.CameraPosition;

        using Mat blank = new(480, 640, MatType.CV_8UC1, Scalar.All(90));
        // The frame ends before Update runs, so the blank image is not new by then and the session
        // stays in Tracking.
        camera.Feed(blank);
        camera.EndFrame();
        session.Update();
        Assert.Equal(SurfaceTrackingState.Tracking, session.State);

        // The same blank image, now fed as a new frame, does lose the floor.
        Frame(blank);
        Assert.Equal(SurfaceTrackingState.Lost, session.State);
        Assert.Equal(seen, session.CameraPosition);
    }

    [Fact]
    public void Stop_keeps_the_pose_and_reset_finds_the_ground_again_where_the_camera_looks()
    {
        session.Start();
        for (int i = 0; i <= 10; i++)
            Frame(new Pose(Yaw: i, Forward: 0.02 * i));
        Vector3 walked = session.CameraPosition;

        session.Stop();
        Assert.Equal(SurfaceTrackingState.Stopped, session.State);
        // This view is 0.2 m beyond the last tracked one, so the position would change if a
        // stopped session still followed frames.
        Frame(new Pose(Yaw: 10, Forward: 0.4));
        Assert.Equal(walked, session.CameraPosition);

        // Reset also takes a stopped session back to Initializing, with no second Start; the count
        // at the end shows that the camera was not opened again.
        session.Reset();
        Assert.Equal(SurfaceTrackingState.Initializing, session.State);
        Frame(new Pose(Yaw: 10, Forward: 0.2));
        Assert.Equal(SurfaceTrackingState.Tracking, session.State);
        // A fresh origin straight ahead: the camera is back at the assumed first view.
        Assert.Equal(0, session.CameraPosition.X, 3);
        Assert.Equal(FloorTrackerSettings.Default.CameraHeight, session.CameraPosition.Y, 3);
        Assert.Equal(1, camera.Initializations);
    }
}
