using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Tests.Engine;

public class MouseTouchEmulatorTests
{
    [Fact]
    public void The_left_button_is_finger_zero_from_press_to_release()
    {
        var m = new MouseTouchEmulator();
        Assert.Empty(m.Update(new(10, 10), false, false, false, 0));
        var began = m.Update(new(10, 10), true, false, false, 0).Single();
        Assert.Equal((0, TouchPhase.Began), (began.FingerId, began.Phase));
        var moved = m.Update(new(15, 8), true, false, false, 0).Single();
        Assert.Equal((TouchPhase.Moved, new Vector2(5, -2)), (moved.Phase, moved.DeltaPosition));
        Assert.Equal(TouchPhase.Stationary, m.Update(new(15, 8), true, false, false, 0).Single().Phase);
        Assert.Equal(TouchPhase.Ended, m.Update(new(15, 8), false, false, false, 0).Single().Phase);
        Assert.Empty(m.Update(new(15, 8), false, false, false, 0));
    }

    [Fact]
    public void The_right_button_moves_two_fingers_together()
    {
        var m = new MouseTouchEmulator();
        m.Update(new(100, 100), false, true, false, 0);
        var t = m.Update(new(110, 100), false, true, false, 0);
        Assert.Equal(2, t.Count);
        Assert.All(t, x => Assert.Equal(new Vector2(10, 0), x.DeltaPosition));
        Assert.Equal(MouseTouchEmulator.PinchStartGap, t[1].Position.X - t[0].Position.X);
    }

    [Theory]
    [InlineData(20f, 0f, 120f)]   // drag right spreads
    [InlineData(0f, 20f, 80f)]    // drag down closes
    public void Ctrl_drag_pinches_about_the_press_point(float dx, float dy, float expectedGap)
    {
        var m = new MouseTouchEmulator();
        m.Update(new(200, 200), true, false, true, 0);
        var t = m.Update(new(200 + dx, 200 + dy), true, false, true, 0);
        Assert.Equal(expectedGap, t[1].Position.X - t[0].Position.X, 3);
        Assert.Equal(200f, (t[0].Position.X + t[1].Position.X) / 2f, 3);
    }

    [Fact]
    public void A_wheel_notch_is_a_one_frame_spread()
    {
        var m = new MouseTouchEmulator();
        var t = m.Update(new(50, 50), false, false, false, 1f);
        Assert.Equal(2, t.Count);
        Assert.True(t[1].DeltaPosition.X > 0 && t[0].DeltaPosition.X < 0);
        Assert.Empty(m.Update(new(50, 50), false, false, false, 0f));
    }
}
