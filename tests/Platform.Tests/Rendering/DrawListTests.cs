/*
 * Checks a painter that records a pass of drawing calls, tells whether it differs from the
 * previous pass, and can replay it on another painter. One helper issues the same small pass every
 * time, with at most one detail altered. BeginPass has to come before the calls of each pass, as
 * it marks where one recording ends and the next begins.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.Platform.Tests.Rendering;

public sealed class DrawListTests
{
    /// <summary>
    /// Built by hand and never loaded; the "texture" case alters only its id.
    /// </summary>
    private static readonly Texture2D Icon = new() { Id = 7, Width = 64, Height = 64 };

    /// <summary>A small UI pass; <paramref name="change"/> alters one thing in it (or nothing).</summary>
    private static void Pass(IPainter2D p, string change)
    {
        // A clip paints nothing itself, yet one pixel of difference in it has to count as a
        // change.
        p.PushClip(new ScreenRect(0, 0, 400, change == "clip" ? 301 : 300));
        p.FillRoundedRect(new ScreenRect(10, 10, 200, 40), 0.3f, change == "colour" ? new Color(255, 140, 60, 255) : new Color(255, 150, 60, 255));
        // A text made anew each frame with the same characters is the same drawing.
        p.DrawText(change == "text" ? "Selfie!" : new string("Selfie".ToCharArray()), new Vector2(20, change == "moved" ? 21 : 20), 18, Color.White);
        p.DrawTexture(change == "texture" ? Icon with { Id = 8 } : Icon, new ScreenRect(0, 0, 64, 64), new ScreenRect(10, 60, 64, 64), Color.White);
        p.FillRing(new Vector2(300, 200), 20, 30, -90, change == "ring" ? 181 : 180, Color.Red);
        // Here the earlier commands all match and only the number of commands differs.
        if (change == "extra") p.DrawLine(new Vector2(0, 0), new Vector2(5, 5), 1, Color.Red);
        p.PopClip();
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("clip", true)]
    [InlineData("colour", true)]
    [InlineData("text", true)]
    [InlineData("moved", true)]
    [InlineData("texture", true)]
    [InlineData("ring", true)]
    [InlineData("extra", true)]
    public void A_pass_is_changed_exactly_when_it_draws_anything_other_than_the_last(string change, bool changed)
    {
        var list = new DrawList(new NullPainter());
        list.BeginPass();
        Pass(list, "");
        Assert.True(list.ChangedSinceLastPass); // the first pass differs from nothing
        list.BeginPass();
        Pass(list, change);
        Assert.Equal(changed, list.ChangedSinceLastPass);
        // And back: the next pass is compared with this one, not with the first.
        list.BeginPass();
        Pass(list, change);
        Assert.False(list.ChangedSinceLastPass);
    }

    [Fact]
    public void Replaying_draws_what_was_recorded_in_order_and_text_is_measured_by_the_target()
    {
        // The reference: it receives the same calls with no list in between.
        var direct = new RecordingPainter();
        Pass(direct, "text");
        var target = new RecordingPainter();
        var list = new DrawList(target);
        list.BeginPass();
        Pass(list, "text");
        Assert.Equal(target.MeasureText("Selfie!", 18), list.MeasureText("Selfie!", 18));
        // Recording must not reach the target; drawing happens only at Replay.
        Assert.Empty(target.Texts);
        list.Replay(target);
        // Comparing whole sequences checks the order within each kind of call as well as the
        // values.
        Assert.Equal(direct.Texts, target.Texts);
        Assert.Equal(direct.Fills, target.Fills);
        Assert.Equal(direct.Rings, target.Rings);
        Assert.Equal(direct.Textures, target.Textures);
    }
}
