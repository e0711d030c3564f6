/*
 * Checks the conversion between Euler angles in degrees and quaternions, and how an object's world
 * position follows from its parents. Rotations are mostly compared as quaternions, because
 * different angle triples can describe the same rotation.
 */
using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// Single axes, mixed turns and angles above 180, for which the angles read back need not equal
    /// those put in.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 }, { 350, 200, 5 }, { 80, 270, 120 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip_through_quaternions(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // Same rotation (q and -q are equal rotations).
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{EulerAngles.FromQuaternion(q)}");
    }

    [Fact]
    public void Euler_angles_read_back_the_single_axis_they_were_built_from()
    {
        var e = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(0, 90, 0)));
        Assert.Equal(90f, e.Y, 3);
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
        // Left-handed, y up: turning 90 degrees about y takes forward (+z) to right (+x).
        var f = Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(new Vector3(0, 90, 0)));
        // The rotated vector keeps its length of 1, so an X of 1 leaves nothing for Y and Z.
        Assert.Equal(1f, f.X, 4);
    }

    [Fact]
    public void World_values_compose_through_parents_and_reparenting_can_keep_them()
    {
        using var t = new TestEngine();
        var parent = new SceneObject(t.Engine, "p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 90, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject(t.Engine, "c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The parent's scale turns (0, 0, 1) into (0, 0, 2), its quarter turn about y takes that
        // to (2, 0, 0), and its position adds 10 to X.
        AssertClose(new Vector3(12, 0, 0), child.Transform.Position);

        var other = new SceneObject(t.Engine, "o");
        other.Transform.LocalPosition = new Vector3(0, 5, 0);
        // To stay in place under a parent at (0, 5, 0), the child's local position has to become
        // (12, -5, 0).
        child.SetParent(other, keepWorldPosition: true);
        AssertClose(new Vector3(12, 0, 0), child.Transform.Position);
        child.SetParent(parent, keepWorldPosition: false);
        // The child is back under this parent, so the call would close a loop in the hierarchy and
        // must be refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    /// <summary>
    /// Allows for the rounding that rotation by a quaternion leaves, which exact equality would
    /// not.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
