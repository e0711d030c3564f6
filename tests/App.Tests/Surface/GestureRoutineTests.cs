/*
 * Checks how far each recognised gesture moves, turns or scales the target, by working out the
 * expected result separately from pixels, camera and distance. A test first puts the fingers down,
 * then makes a move large enough for the gesture to be recognised, and only then the drag that is
 * measured, since movement before that point must not count. The remaining tests cover withheld
 * permissions, a finger left behind and switching the controller off in the middle of a gesture.
 * AssertNear absorbs float rounding in the vector comparisons.
 */
using System.Numerics;
using ArStudio.App.Surface;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Tests.Surface;

/// <summary>What each gesture does to the object: one-finger move, two-finger move, turn and pinch.</summary>
public sealed class GestureRoutineTests
{
    // World units per screen pixel at the drag depth of 300 with the default 60 degree field of view.
    private static readonly float PerPixel = 2f * 300f * MathF.Tan(MathF.PI / 6f) / TouchRig.Screen;

    /// <summary>
    /// Handed to the rig as the object's distance, by which the moves are expected to scale. It
    /// differs from the drag depth of 300 behind PerPixel, so mixing up the two would fail the
    /// checks.
    /// </summary>
    private const float Distance = 400f;

    [Theory]
    [InlineData(64f, 0f)]
    [InlineData(0f, 64f)]
    [InlineData(-32f, -48f)]
    public void One_finger_moves_the_object_in_the_image_plane_by_its_distance(float dx, float dy)
    {
        using var rig = new TouchRig(30f, Distance);
        Vector2 at = new(200, 200);
        rig.Step((0, at));
        // What the finger does in the first 0.1 s does not count: the move starts from where it then is.
        rig.Step((0, at + new Vector2(40, 40)));
        // Holding the finger still lets the 0.1 s run out, so the next step is measured from the
        // point 40 px right and up. The position must still be zero here, which shows that those
        // 40 px were dropped.
        rig.Hold(7, (0, at + new Vector2(40, 40)));
        Assert.Equal(Vector3.Zero, rig.Target.Transform.Position);

        rig.Step((0, at + new Vector2(40 + dx, 40 + dy)));

        var cam = rig.Camera.Transform;
        // The camera's own right and up axes are used, not the ground's, so with the camera
        // pitched by 30 degrees a drag up the screen moves the object along a slanted line. A drag
        // of 64 px gives 64 / Screen · 400 units.
        var expected = (cam.Right * dx + cam.Up * dy) / TouchRig.Screen * Distance;
        AssertNear(expected, rig.Target.Transform.Position);
    }

    [Theory]
    [InlineData(30f, 1f)]    // up the screen: away from the camera
    [InlineData(-30f, -1f)]  // down: toward it
    public void Two_fingers_move_the_object_along_the_camera_heading(float dy, float away)
    {
        using var rig = new TouchRig(30f, Distance);
        // The first 20 px go in the same direction as the drag and serve only to have the gesture
        // recognised. They are left out of the expected distance.
        Vector2 a = new(200, 200), b = new(300, 200), start = new(0, 20 * MathF.Sign(dy));
        rig.Step((0, a), (1, b));
        Assert.Equal(GestureControl.TwoMove, rig.Step((0, a + start), (1, b + start)));
        var more = start + new Vector2(0, dy);
        rig.Step((0, a + more), (1, b + more));

        // Measured from where the gesture was recognised: 2 × dy pixels of drag.
        float forwardPart = 2f * MathF.Abs(dy) * PerPixel;
        var heading = new Vector3(0, 0, MathF.Cos(MathF.PI / 6f)); // the camera's forward on the ground, not normalised
        // For dy = 30 the drag counts as 60 px, so the length is cos 30° · 60 · PerPixel · 400 · 2
        // / 1000, about 41.6 · PerPixel. The sign comes from away, because forwardPart is built
        // from the absolute value.
        AssertNear(away * heading * forwardPart * Distance * 2f / 1000f, rig.Target.Transform.Position);
    }

    [Theory]
    [InlineData(40f, -1f)]
    [InlineData(-40f, 1f)]
    public void A_sideways_drag_turns_about_the_objects_own_vertical_axis(float dx, float sign)
    {
        using var rig = new TouchRig(30f, Distance);
        // The tilt of 20 degrees separates the object's own vertical axis from the world's. On an
        // upright object a turn about the wrong one would look the same.
        var tilted = EulerAngles.ToQuaternion(new Vector3(0, 0, 20));
        rig.Target.Transform.Rotation = tilted;
        var up = rig.Target.Transform.Up;
        var forward = rig.Target.Transform.Forward;
        Vector2 a = new(200, 200), b = new(300, 200), start = new(20 * MathF.Sign(dx), 0);
        rig.Step((0, a), (1, b));
        Assert.Equal(GestureControl.TwoRotate, rig.Step((0, a + start), (1, b + start)));
        var more = start + new Vector2(dx, 0);
        rig.Step((0, a + more), (1, b + more));

        float sideways = 2f * MathF.Abs(dx) * 0.5f / TouchRig.Screen * TouchController.Rotate_Speed * PerPixel;
        // The angle grows with the square of the drag, so twice the drag turns four times as far.
        // Squaring loses the direction, which sign puts back: a drag to the right turns by a
        // negative angle.
        float degrees = sign * sideways * sideways / MathF.PI;
        var turned = rig.Target.Transform;
        AssertNear(up, turned.Up);
        // Forward is perpendicular to the turning axis, so the angle between its old and new
        // direction is the whole turn. Rounding can push the dot product slightly past 1, where
        // Acos would return NaN, hence the clamp.
        float measured = MathF.Acos(Math.Clamp(Vector3.Dot(forward, turned.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(MathF.Abs(degrees), measured, 0.05f);
        // The yaw stands on the right of the product, so it is applied first, in the object's own
        // frame, and the tilt after it. The measured angle above has no sign; this comparison
        // covers the direction.
        var expected = Quaternion.Normalize(tilted * EulerAngles.ToQuaternion(new Vector3(0, degrees, 0)));
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared. The limit of 0.99999 allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, turned.Rotation)) > 0.99999f, $"rotation {turned.Rotation}, expected {expected}");
    }

    [Theory]
    [InlineData(116f, 0.5f)]
    [InlineData(464f, 2f)]
    public void A_pinch_scales_by_the_ratio_of_finger_distances(float endDistance, float factor)
    {
        using var rig = new TouchRig();
        rig.Target.Transform.LocalScale = new Vector3(1, 2, 3);
        Vector2 centre = new(256, 256);
        rig.Step((0, centre - new Vector2(100, 0)), (1, centre + new Vector2(100, 0)));
        // Recognised at 232 px apart; the scale is measured from there.
        Assert.Equal(GestureControl.TwoScale, rig.Step((0, centre - new Vector2(116, 0)), (1, centre + new Vector2(116, 0))));
        // The ratios are 116 / 232 = 0.5 and 464 / 232 = 2. Measured from the first contact at 200
        // px they would be 0.58 and 2.32, so the test tells the two starting points apart. The
        // uneven scale (1, 2, 3) shows that its proportions are kept.
        rig.Step((0, centre - new Vector2(endDistance / 2, 0)), (1, centre + new Vector2(endDistance / 2, 0)));
        AssertNear(new Vector3(1, 2, 3) * factor, rig.Target.Transform.LocalScale);

        // Both fingers on one point: no ratio to take, the last scale stays.
        rig.Step((0, centre), (1, centre));
        AssertNear(new Vector3(1, 2, 3) * factor, rig.Target.Transform.LocalScale);
    }

    // Each gesture with its permission withheld: the state still follows the fingers, the object stays.
    [Theory]
    [InlineData(false, true, true, 0f, 0f, 30f, GestureControl.OneMove)]
    [InlineData(false, true, true, 0f, 20f, 20f, GestureControl.TwoMove)]
    [InlineData(true, false, true, -20f, 20f, 0f, GestureControl.TwoScale)]
    [InlineData(true, true, false, 20f, 20f, 0f, GestureControl.TwoRotate)]
    public void A_withheld_permission_keeps_its_gesture_from_changing_the_object(
        bool draggable, bool scalable, bool rotatable, float dx0, float dx1, float dy, GestureControl state)
    {
        using var rig = new TouchRig();
        // Switches the controller on again for the same target, this time with the permissions of
        // the case; one of the three is withheld in each row.
        rig.Controller.TurnOn(rig.Target.Transform, rig.Camera, draggable, scalable, rotatable);
        var before = rig.Target.Transform.LocalMatrix;
        Vector2 a = new(200, 200), b = new(300, 200);
        bool oneFinger = state == GestureControl.OneMove;
        // Step 0 puts the fingers down and ten equal moves follow, so the gesture continues well
        // after it is recognised. In the TwoMove row the gap between the fingers also grows from
        // 100 to 300 px, yet the object must not scale although scaling is allowed.
        for (int i = 0; i <= 10; i++)
        {
            var ai = a + new Vector2(dx0, dy) * i;
            var bi = b + new Vector2(dx1, dy) * i;
            if (oneFinger) rig.Step((0, ai)); else rig.Step((0, ai), (1, bi));
        }
        Assert.Equal(state, rig.State);
        // The local matrix combines position, rotation and scale, so one comparison covers them
        // all.
        Assert.Equal(before, rig.Target.Transform.LocalMatrix);
    }

    [Fact]
    public void The_finger_left_after_a_two_finger_move_moves_nothing()
    {
        using var rig = new TouchRig();
        Vector2 a = new(200, 200), b = new(300, 200), up = new(0, 20);
        rig.Step((0, a), (1, b));
        rig.Step((0, a + up), (1, b + up));
        rig.Step((0, a + 3 * up), (1, b + 3 * up));
        var moved = rig.Target.Transform.Position;
        // Without a real move first, the equality check further down would hold even if nothing
        // had worked.
        Assert.NotEqual(Vector3.Zero, moved);

        // The second finger lifts while the first stays in place, so the lift itself adds no
        // movement. The remaining finger then travels another 320 px, which must neither continue
        // the old move nor begin a one-finger move.
        rig.Step((0, a + 3 * up));
        for (int i = 4; i < 20; i++) rig.Step((0, a + i * up));
        Assert.Equal(moved, rig.Target.Transform.Position);
        Assert.Equal(GestureControl.OutOfControl, rig.State);
    }

    [Fact]
    public void Turning_off_restores_the_rotation_and_ends_the_running_gesture()
    {
        using var rig = new TouchRig();
        var origin = rig.Target.Transform.Rotation;
        Vector2 a = new(200, 200), b = new(300, 200), side = new(20, 0);
        rig.Step((0, a), (1, b));
        rig.Step((0, a + side), (1, b + side));
        rig.Step((0, a + 4 * side), (1, b + 4 * side));
        Assert.NotEqual(origin, rig.Target.Transform.Rotation);

        rig.Controller.TurnOff();
        // The fingers go on turning after the switch-off. A routine that was still running would
        // change the rotation again, so the exact match with the starting value also shows that it
        // has ended.
        rig.Step((0, a + 8 * side), (1, b + 8 * side));
        Assert.Equal(origin, rig.Target.Transform.Rotation);
        Assert.Null(rig.Controller.m_Target);
        Assert.False(rig.Controller.m_NoMarkerModeOn);
        Assert.Equal(0, rig.Engine.Routines.Count);

        // The state is read without another step, so TurnOn itself has to set it back to NoTouch,
        // although both fingers were down in the last frame.
        rig.Controller.TurnOn(rig.Target.Transform, rig.Camera, isDraggable: true, isScalable: false, isRotatable: false);
        Assert.Equal(GestureControl.NoTouch, rig.State);
        Assert.True(rig.Controller.m_NoMarkerModeOn);
    }

    /// <summary>
    /// The tolerance is absolute up to a length of 1 and relative beyond it: an expected length of
    /// 50 allows an error of 0.05. The lower bound of 1 keeps it from shrinking to nothing when the
    /// expected vector is zero.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
