/*
 * Feeds scripted finger positions to a TouchRig frame by frame and compares the state it returns
 * with the one expected. Parse turns each script into finger lists and expected states, which the
 * sequence test plays in order on one rig, because every state depends on the frames before it.
 * The other tests build their frames directly, to probe the choice between moving and turning at
 * several camera pitches and the behaviour of a controller that is switched off.
 */
using System.Globalization;
using System.Numerics;
using ArStudio.App.Surface;

namespace ArStudio.App.Tests.Surface;

/// <summary>The gesture machine: which state a sequence of multi-touch frames leads to.</summary>
public sealed class GestureMachineTests
{
    // Frames separated by ';'. Each frame: the fingers down as "id:x,y" (screen pixels from the bottom left),
    // then '=' and the state expected after it. A finger missing from a frame is lifted in it.
    [Theory]
    [InlineData("one finger then lifted", "0:200,200=OneMove; 0:230,200=OneMove; =OneMove; =OutOfControl; =NoTouch")]
    [InlineData("three fingers at once start nothing", "0:200,200 1:300,200 2:400,200=NoTouch; =NoTouch")]
    [InlineData("a second finger joins a one-finger move", "0:200,200=OneMove; 0:200,200 1:300,200=TwoWait")]
    [InlineData("a third finger ends a one-finger move", "0:200,200=OneMove; 0:200,200 1:300,200 2:400,200=OutOfControl; =OutOfControl; =NoTouch")]
    [InlineData("two fingers moving 10.0 px stay waiting", "0:200,200 1:300,200=TwoWait; 0:200,210 1:300,210=TwoWait; 0:200,210 1:300,210=TwoWait")]
    [InlineData("the first finger at exactly 10.0 px keeps waiting", "0:200,200 1:300,200=TwoWait; 0:200,210 1:300,260=TwoWait")]
    [InlineData("the second finger at exactly 10.0 px keeps waiting", "0:200,200 1:300,200=TwoWait; 0:200,260 1:306,208=TwoWait")]
    [InlineData("two fingers moving 10.5 px up move", "0:200,200 1:300,200=TwoWait; 0:200,210.5 1:300,210.5=TwoMove")]
    [InlineData("one finger far, the other under 10 px, waits", "0:200,200 1:300,200=TwoWait; 0:200,280 1:300,209=TwoWait")]
    [InlineData("fingers moving apart scale", "0:200,200 1:300,200=TwoWait; 0:180,200 1:320,200=TwoScale")]
    [InlineData("fingers moving together scale", "0:200,200 1:300,200=TwoWait; 0:220,200 1:280,200=TwoScale")]
    [InlineData("perpendicular moves scale", "0:200,200 1:300,200=TwoWait; 0:200,220 1:320,200=TwoScale")]
    [InlineData("a sideways drag turns", "0:200,200 1:300,200=TwoWait; 0:220,202 1:320,202=TwoRotate")]
    [InlineData("a drag down moves", "0:200,200 1:300,200=TwoWait; 0:202,180 1:302,180=TwoMove")]
    [InlineData("a finger lifted while waiting loses control", "0:200,200 1:300,200=TwoWait; 0:200,200=TwoWait; 0:200,200=OutOfControl; =OutOfControl; =NoTouch")]
    [InlineData("a third finger ends a two-finger gesture", "0:200,200 1:300,200=TwoWait; 0:200,220 1:300,220=TwoMove; 0:200,230 1:300,230 2:50,50=OutOfControl")]
    [InlineData("the finger left after a two-finger move waits for all to lift",
        "0:200,200 1:300,200=TwoWait; 0:200,220 1:300,220=TwoMove; 0:200,240=TwoMove; 0:200,260=OutOfControl; 0:200,300=OutOfControl; =OutOfControl; =NoTouch; 0:200,200=OneMove")]
    public void Sequences_lead_through_the_states(string name, string script)
    {
        // Each script gets a rig of its own, so no finger or state carries over from the script
        // before it.
        using var rig = new TouchRig();
        int frame = 0;
        foreach (var (fingers, expected) in Parse(script))
        {
            frame++;
            // The condition is evaluated before the message, so the step has already run and
            // rig.State in the text is the state after this frame. The frame number counts from 1,
            // matching the position in the script.
            Assert.True(expected == rig.Step(fingers), $"{name}: frame {frame} expected {expected}, got {rig.State}");
        }
    }

    // The choice between moving and turning: a same-direction drag of each finger by (dx, dy).
    [Theory]
    [InlineData(0f, 16f, 16f, GestureControl.TwoMove)]    // 45 degrees: sideways and forward parts equal, a tie moves
    [InlineData(0f, 17f, 15f, GestureControl.TwoRotate)]
    [InlineData(0f, 15f, 17f, GestureControl.TwoMove)]
    [InlineData(30f, 0f, 20f, GestureControl.TwoMove)]
    [InlineData(90f, 0f, 20f, GestureControl.TwoRotate)]  // looking straight down: no forward part, so up the screen turns
    [InlineData(90f, 0f, -20f, GestureControl.TwoRotate)]
    [InlineData(90f, 20f, 0f, GestureControl.TwoRotate)]
    public void A_same_direction_drag_moves_or_turns(float pitch, float dx, float dy, GestureControl expected)
    {
        using var rig = new TouchRig(pitch);
        // Both fingers get the same offset, so their directions agree and scaling is ruled out.
        // Each offset is longer than 10 px, for example about 22.6 px for (16, 16), so the second
        // frame leaves TwoWait. The whole numbers are exact in float, which keeps the drag itself
        // free of rounding in the tie case.
        Vector2 a = new(128, 128), b = new(256, 128), d = new(dx, dy);
        Assert.Equal(GestureControl.TwoWait, rig.Step((0, a), (1, b)));
        Assert.Equal(expected, rig.Step((0, a + d), (1, b + d)));
    }

    /// <summary>
    /// Recognising a gesture and acting on it are separate. The fingers move 60 px up, well past
    /// the 10 px limit, so the state still becomes TwoMove, but no routine may run and the object
    /// has to stay where it was.
    /// </summary>
    [Fact]
    public void A_switched_off_controller_follows_the_gestures_but_starts_no_routine()
    {
        using var rig = new TouchRig();
        rig.Controller.TurnOff();
        var start = rig.Target.Transform.Position;
        rig.Step((0, new(200, 200)), (1, new(300, 200)));
        Assert.Equal(GestureControl.TwoMove, rig.Step((0, new(200, 260)), (1, new(300, 260))));
        // Further frames with the fingers another 40 px up would show a routine that starts late
        // or moves the object with a delay.
        rig.Hold(5, (0, new(200, 300)), (1, new(300, 300)));
        Assert.Equal(start, rig.Target.Transform.Position);
        Assert.Equal(0, rig.Engine.Routines.Count);
    }

    /// <summary>
    /// Reads the frames lazily, so a malformed one throws when the loop reaches it, after the
    /// earlier frames have been played. For example "0:230,200=OneMove" yields finger 0 at (230,
    /// 200) and the state OneMove.
    /// </summary>
    private static IEnumerable<((int, Vector2)[] Fingers, GestureControl Expected)> Parse(string script)
    {
        foreach (var frame in script.Split(';'))
        {
            var parts = frame.Split('=');
            // Dropping empty entries makes a frame such as " =NoTouch" give an empty finger list,
            // which means that every finger is up. It also swallows the space that follows each
            // semicolon.
            var fingers = parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f =>
            {
                var idAt = f.Split(':');
                var xy = idAt[1].Split(',');
                // The invariant culture keeps 210.5 readable on machines whose decimal sign is a
                // comma, which here separates x from y.
                return (int.Parse(idAt[0], CultureInfo.InvariantCulture),
                    new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)));
            }).ToArray();
            // A state name that is misspelt in a script throws here, so it cannot pass unnoticed.
            // Trim is a guard against spaces around the name.
            yield return (fingers, Enum.Parse<GestureControl>(parts[1].Trim()));
        }
    }
}
