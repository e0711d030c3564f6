/*
 * Plays mouse states into the emulator frame by frame and checks the touches that come back. Each
 * Update call is one frame, taking the position, left button, right button, Ctrl and wheel
 * notches. The result depends on the calls before it, so every test starts with a new emulator and
 * the order of its calls matters.
 */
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
        // The delta is the step since the previous frame: (15, 8) minus (10, 10) is (5, -2).
        Assert.Equal((TouchPhase.Moved, new Vector2(5, -2)), (moved.Phase, moved.DeltaPosition));
        Assert.Equal(TouchPhase.Stationary, m.Update(new(15, 8), true, false, false, 0).Single().Phase);
        // The release frame still returns the finger, as Ended; only the frame after it is empty.
        Assert.Equal(TouchPhase.Ended, m.Update(new(15, 8), false, false, false, 0).Single().Phase);
        Assert.Empty(m.Update(new(15, 8), false, false, false, 0));
    }

    [Fact]
    public void The_right_button_moves_two_fingers_together()
    {
        var m = new MouseTouchEmulator();
        // This call only puts the fingers down; a delta needs a second frame to be measured
        // against.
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
        // Both rows fit a gap of 100 at the press that grows by one per pixel to the right and
        // shrinks by one per pixel down.
        Assert.Equal(expectedGap, t[1].Position.X - t[0].Position.X, 3);
        // The midpoint stays at the press position even when the pointer has moved on.
        Assert.Equal(200f, (t[0].Position.X + t[1].Position.X) / 2f, 3);
    }

    // Wheel notches per frame, then the phases of both fingers per frame and the gap they reach.
    [Theory]
    [InlineData("1,0,0,0", "Began,Moved,Ended,-", 120f)]
    [InlineData("1,1,1,0,0", "Began,Moved,Moved,Ended,-", 160f)]
    [InlineData("-1,-1,0", "Began,Moved,Ended", 60f)]
    [InlineData("2,-1,0", "Began,Moved,Ended", 120f)]
    public void The_wheel_pinches_with_fingers_that_go_down_move_and_lift(string wheels, string phases, float widestGap)
    {
        var m = new MouseTouchEmulator();
        var seen = new List<string>();
        float gap = 0f;
        foreach (var w in wheels.Split(',').Select(float.Parse))
        {
            var t = m.Update(new(300, 300), false, false, false, w);
            if (t.Count == 0) { seen.Add("-"); continue; }
            Assert.Equal(new[] { 0, 1 }, t.Select(x => x.FingerId));
            Assert.Equal(t[0].Phase, t[1].Phase);
            Assert.Equal(300f, (t[0].Position.X + t[1].Position.X) / 2f, 3);
            // The frame with the first notch shows the fingers at the start gap; the notch takes
            // effect in the next frame, as Moved.
            if (t[0].Phase == TouchPhase.Began) Assert.Equal(MouseTouchEmulator.PinchStartGap, t[1].Position.X - t[0].Position.X, 3);
            // Overwritten on each Moved frame, so the last one is compared. With "1,1,1,0,0" three
            // notches take the gap from 100 to 160, 20 for each; with "2,-1,0" the net single
            // notch gives 120.
            if (t[0].Phase == TouchPhase.Moved) gap = t[1].Position.X - t[0].Position.X;
            seen.Add(t[0].Phase.ToString());
        }
        Assert.Equal(phases, string.Join(",", seen));
        Assert.Equal(widestGap, gap, 3);
    }

    [Fact]
    public void A_press_during_a_wheel_pinch_lifts_its_fingers_before_its_own_touch_begins()
    {
        var m = new MouseTouchEmulator();
        m.Update(new(300, 300), false, false, false, 1f);
        // The button is already down here, yet this frame only lifts the wheel's fingers. The
        // button's own touch begins one frame later, so finger 0 ends before it begins again.
        Assert.All(m.Update(new(300, 300), true, false, false, 0f), t => Assert.Equal(TouchPhase.Ended, t.Phase));
        var began = m.Update(new(300, 300), true, false, false, 0f).Single();
        Assert.Equal((0, TouchPhase.Began), (began.FingerId, began.Phase));
    }
}
