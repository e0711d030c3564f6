/*
 * Checks when a redraw policy lets a frame be drawn again. Each test feeds Decide a series of
 * frame facts, all built from one baseline, and compares the reason it returns. Decide keeps state
 * between calls, so the order of calls matters: the first call sets the drawn frame that later
 * ones are measured against.
 */
using ArStudio.Platform.Hosting;

namespace ArStudio.Platform.Tests.Hosting;

public sealed class RedrawPolicyTests
{
    private static readonly FrameFacts Still = new(
        Requested: false, UiChanged: false, TextureVersion: 5, Scene: 42, Animating: false, Filming: false,
        Width: 1280, Height: 720, Now: TimeSpan.FromSeconds(10));

    /// <summary>
    /// Starts 17 ms after the baseline, too soon for the keep-alive, and alters one fact, so the
    /// reason can come only from that. "late" replaces the 17 ms with a full second. The empty
    /// string falls through to the last arm, where only time has passed.
    /// </summary>
    private static FrameFacts Next(string change) => (Still with { Now = Still.Now + TimeSpan.FromMilliseconds(17) }) switch
    {
        var f when change == "requested" => f with { Requested = true },
        var f when change == "ui" => f with { UiChanged = true },
        var f when change == "texture" => f with { TextureVersion = 6 },
        var f when change == "scene" => f with { Scene = 43 },
        var f when change == "animating" => f with { Animating = true },
        var f when change == "filming" => f with { Filming = true },
        var f when change == "width" => f with { Width = 1279 },
        var f when change == "height" => f with { Height = 721 },
        var f when change == "late" => f with { Now = Still.Now + TimeSpan.FromSeconds(1) },
        var f => f,
    };

    [Theory]
    [InlineData("", RedrawReason.None)]
    [InlineData("requested", RedrawReason.Requested)]
    [InlineData("ui", RedrawReason.Ui)]
    [InlineData("texture", RedrawReason.Textures)]
    [InlineData("scene", RedrawReason.Scene)]
    [InlineData("animating", RedrawReason.Animation)]
    [InlineData("filming", RedrawReason.Filming)]
    [InlineData("width", RedrawReason.WindowSize)]
    [InlineData("height", RedrawReason.WindowSize)]
    [InlineData("late", RedrawReason.KeepAlive)]
    public void After_a_drawn_frame_only_a_change_or_the_keep_alive_draws_again(string change, RedrawReason expected)
    {
        // A new policy has no drawn frame to compare with, so its first answer is Requested
        // although the flag is false.
        var policy = new RedrawPolicy();
        Assert.Equal(RedrawReason.Requested, policy.Decide(Still with { Requested = false })); // the first frame
        Assert.Equal(expected, policy.Decide(Next(change)));
    }

    [Fact]
    public void Kept_frames_are_compared_with_the_last_drawn_one_not_the_last_frame()
    {
        var policy = new RedrawPolicy { KeepAlive = TimeSpan.FromSeconds(1) };
        policy.Decide(Still);
        // Each kept frame is under a second after the one before, but the keep-alive counts from the drawn one.
        Assert.Equal(RedrawReason.None, policy.Decide(Still with { Now = Still.Now + TimeSpan.FromSeconds(0.6) }));
        Assert.Equal(RedrawReason.KeepAlive, policy.Decide(Still with { Now = Still.Now + TimeSpan.FromSeconds(1.2) }));
        // The redraw at 1.2 s restarted the count: this frame is 1.3 s after the first drawn one
        // but only 0.1 s after the latest.
        Assert.Equal(RedrawReason.None, policy.Decide(Still with { Now = Still.Now + TimeSpan.FromSeconds(1.3) }));
        // Textures filled on kept frames still count against the picture last drawn.
        Assert.Equal(RedrawReason.Textures, policy.Decide(Still with { Now = Still.Now + TimeSpan.FromSeconds(1.4), TextureVersion = 9 }));
    }
}
