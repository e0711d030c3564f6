/*
 * Pins down the axis conventions between a solver's rotation and translation vectors and the
 * camera and scene poses made from them.
 */
using System.Numerics;
using ArStudio.Vision.Pose;

namespace ArStudio.Vision.Tests.Pose;

public class PoseConversionTests
{
    [Fact]
    public void A_face_looking_straight_at_the_camera_is_the_identity_in_the_scene()
    {
        // Half a turn about X is the solver's pose for a face towards the camera; the scale 0.001
        // turns 600 into 0.6.
        var solution = new HeadPoseSolution([Math.PI, 0, 0], [0, 0, 600], true);
        PoseRecord scene = solution.ToScenePose(0.001f);
        Assert.Equal(0.6f, scene.Position.Z, 5);
        Assert.Equal(0f, scene.Position.X + scene.Position.Y, 5);
        // The absolute value accepts q and -q, which are the same rotation.
        Assert.True(Math.Abs(Quaternion.Dot(scene.Rotation, Quaternion.Identity)) > 0.99999f);
    }

    [Fact]
    public void Scene_position_flips_y()
    {
        PoseRecord scene = new HeadPoseSolution([Math.PI, 0, 0], [10, 20, 600], true).ToScenePose();
        Assert.Equal(new Vector3(10, -20, 600), scene.Position);
    }

    [Fact]
    public void Camera_pose_rotation_is_the_rotation_vector_turn()
    {
        // A quarter turn about Y carries +Z onto +X.
        PoseRecord camera = new HeadPoseSolution([0, Math.PI / 2, 0], [1, 2, 3], true).ToCameraPose();
        Vector3 turned = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
        Assert.Equal(1f, turned.X, 5);
        Assert.Equal(PoseRecord.Zero.Rotation, new Quaternion(0, 0, 0, 0));
        Assert.Equal(Quaternion.Identity, new HeadPoseSolution([0, 0, 0], [0, 0, 1], true).ToCameraPose().Rotation);
    }
}
