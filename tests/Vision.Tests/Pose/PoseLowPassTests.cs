/*
 * Tests the filter that holds back small pose changes. Position and rotation are judged
 * separately, each against its own threshold, so one can be held while the other passes. A change
 * exactly at a threshold passes.
 */
using System.Numerics;
using ArStudio.Vision.Pose;

namespace ArStudio.Vision.Tests.Pose;

public sealed class PoseLowPassTests
{
    private static readonly PoseRecord Old = new(new Vector3(10, -20, 600), Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f));

    [Theory]
    [InlineData(7.99f, 0f, true, true)]
    [InlineData(8f, 0f, false, true)]      // exactly the threshold moves
    [InlineData(0f, 3.99f, true, true)]
    [InlineData(0f, 4f, true, false)]      // exactly the threshold turns
    [InlineData(8f, 4f, false, false)]
    [InlineData(3f, 1f, true, true)]
    public void Changes_under_8_units_and_4_degrees_are_held(float move, float turnDegrees, bool positionHeld, bool rotationHeld)
    {
        // The vector (3, -4, 12) has length 13, so the move is spread over all three axes and its
        // full length has to be measured, not one component.
        var direction = Vector3.Normalize(new Vector3(3, -4, 12));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.2f, 1, -0.5f)), turnDegrees * MathF.PI / 180f);
        var next = new PoseRecord(Old.Position + direction * move, Quaternion.Normalize(Old.Rotation * turn));
        // Scaling the rounded direction by 8 might land just under the threshold; 600 to 608 along
        // z is exactly 8.
        if (move == 8f) next = next with { Position = Old.Position + new Vector3(0, 0, 8) }; // exact in floats

        var result = PoseLowPass.Apply(next, Old, 8f, 4f, HeadPoseSettings.Selfie);

        Assert.Equal(positionHeld ? Old.Position : next.Position, result.Position);
        Assert.Equal(rotationHeld ? Old.Rotation : next.Rotation, result.Rotation);
    }

    [Fact]
    public void Against_the_all_zero_start_the_rotation_is_180_degrees_away_and_passes()
    {
        // The dot product with an all-zero quaternion is 0, and 2·acos(0) is 180°, far over the 4°
        // limit. The first rotation therefore gets through without a special case for the start.
        Assert.Equal(180.0, PoseLowPass.AngleDegrees(Quaternion.Identity, PoseRecord.Zero.Rotation, HeadPoseSettings.Selfie), 6);
        var first = new PoseRecord(new Vector3(1, 2, 3), Quaternion.Identity);
        var result = PoseLowPass.Apply(first, PoseRecord.Zero, 8f, 4f, HeadPoseSettings.Selfie);
        Assert.Equal(Vector3.Zero, result.Position); // 3.7 units from the zero position: held
        Assert.Equal(Quaternion.Identity, result.Rotation);
    }

    [Fact]
    public void The_angle_ignores_the_quaternion_sign()
    {
        // The two turns are 0.1 rad, about 5.7°, apart. Negating a quaternion leaves its rotation
        // unchanged, so the measured angle must not change either.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        Assert.Equal(PoseLowPass.AngleDegrees(q, turned, HeadPoseSettings.Selfie), PoseLowPass.AngleDegrees(q, Quaternion.Negate(turned), HeadPoseSettings.Selfie), 6);
        Assert.Equal(0.0, PoseLowPass.AngleDegrees(q, Quaternion.Negate(q), HeadPoseSettings.Selfie), 6);
    }
}
