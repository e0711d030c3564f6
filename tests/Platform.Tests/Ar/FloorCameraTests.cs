/*
 * Checks that FloorCamera turns a pose into a floor homography with FromPose and gets the same
 * pose back with TryPose. It also covers matrices that TryPose must refuse and the tilt limits of
 * FloorToImage.
 */
using ArStudio.Platform.Ar;

namespace ArStudio.Platform.Tests.Ar;

public sealed class FloorCameraTests
{
    /// <summary>
    /// In the first row 1.4 / tan 40° = 1.67, so the camera stands where its axis meets the floor
    /// origin.
    /// </summary>
    [Theory]
    [InlineData(0, 40, 0, 0, -1.67, 1.4)]
    [InlineData(15, 30, 3, 0.5, -2, 1.6)]
    [InlineData(-30, 70, -5, -1, 0.5, 0.9)]
    [InlineData(0, 90, 0, 0.2, 0.1, 2.0)]
    public void The_pose_comes_back_from_its_floor_homography(double yaw, double tilt, double roll, double x, double y, double z)
    {
        var camera = new FloorCamera(640, 480, 1.0);
        var (rotation, translation) = FloorCamera.Pose(yaw, tilt, roll, [x, y, z]);
        // Any scale of the homography stands for the same view.
        double[] h = camera.FromPose(rotation, translation).Select(v => v * -3.7).ToArray();

        // The factor -3.7 also flips the sign, so TryPose has to settle the sign as well as the
        // scale.
        Assert.True(camera.TryPose(h, out double[] back, out var position));
        // Compares matrix entries, not angles: at tilt 90 yaw and roll turn about the same line,
        // so the angles would not be unique.
        for (int i = 0; i < 9; i++)
            Assert.Equal(rotation[i], back[i], 6);
        Assert.Equal(x, position.X, 4);
        Assert.Equal(y, position.Y, 4);
        Assert.Equal(z, position.Z, 4);
    }

    [Fact]
    public void A_homography_no_camera_above_the_floor_makes_has_no_pose()
    {
        var camera = new FloorCamera(640, 480, 1.0);
        // The same view from below the floor: the camera mirrored through it.
        var (rotation, translation) = FloorCamera.Pose(0, -40, 0, [0, -1.67, -1.4]);
        Assert.False(camera.TryPose(camera.FromPose(rotation, translation), out _, out _));
        // An all-zero matrix gives no view at all, and the answer is false, not an exception.
        Assert.False(camera.TryPose(new double[9], out _, out _));
    }

    /// <summary>
    /// At 0 or below, the optical axis never meets the floor ahead; 95 is past straight down.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-10)]
    [InlineData(95)]
    public void The_first_view_must_look_down(double tilt) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FloorCamera(640, 480, 1.0).FloorToImage(1.4, tilt));

    [Fact]
    public void The_first_view_puts_the_origin_at_the_centre()
    {
        var camera = new FloorCamera(640, 480, 1.0);
        var centre = Homography.Apply(camera.FloorToImage(1.4, 40), new OpenCvSharp.Point2d(0, 0));
        Assert.Equal(320, centre.X, 9);
        Assert.Equal(240, centre.Y, 9);
    }
}
