using System.Numerics;
using ArStudio.Vision.Pose;

namespace ArStudio.Vision.Tests.Pose;

public class PoseConversionTests
{
    [Fact]
    public void A_face_looking_straight_at_the_camera_is_the_identity_in_the_scene()
    {
        var solution = new HeadPoseSolution([Math.PI, 0, 0], [0, 0, 600], true);
        PoseRecord scene = solution.ToScenePose(0.001f);
        Assert.Equal(0.6f, scene.Position.Z, 5);
        Assert.Equal(0f, scene.Position.X + scene.Position.Y, 5);
        Assert.True(Math.Abs(Quaternion.Dot(scene.Rotation, Quaternion.Identity)) > 0.99999f);
        Vector3 euler = EulerAngles.FromRotation(scene.Rotation);
        Assert.All(new[] { euler.X, euler.Y, euler.Z }, a => Assert.True(a < 0.01f || a > 359.99f, $"{a}"));
    }

    [Fact]
    public void Scene_position_flips_y()
    {
        PoseRecord scene = new HeadPoseSolution([Math.PI, 0, 0], [10, 20, 600], true).ToScenePose();
        Assert.Equal(new Vector3(10, -20, 600), scene.Position);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 100, -170)]
    [InlineData(80, -30, 5)]
    public void Euler_angles_are_z_then_x_then_y(float x, float y, float z)
    {
        static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180);
        // Applied first z, then x, then y about the fixed axes.
        Quaternion q = About(Vector3.UnitY, y) * About(Vector3.UnitX, x) * About(Vector3.UnitZ, z);
        Vector3 signed = EulerAngles.Signed(q);
        Assert.Equal(x, signed.X, 2);
        Assert.Equal(y, signed.Y, 2);
        Assert.Equal(z, signed.Z, 2);
        Vector3 wrapped = EulerAngles.FromRotation(q);
        Assert.Equal((z + 360) % 360, wrapped.Z, 2);
    }

    [Fact]
    public void Camera_pose_rotation_is_the_rotation_vector_turn()
    {
        PoseRecord camera = new HeadPoseSolution([0, Math.PI / 2, 0], [1, 2, 3], true).ToCameraPose();
        Vector3 turned = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
        Assert.Equal(1f, turned.X, 5);
        Assert.Equal(PoseRecord.Zero.Rotation, new Quaternion(0, 0, 0, 0));
        Assert.Equal(Quaternion.Identity, new HeadPoseSolution([0, 0, 0], [0, 0, 1], true).ToCameraPose().Rotation);
    }
}
