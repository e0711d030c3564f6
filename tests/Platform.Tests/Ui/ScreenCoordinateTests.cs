/*
 * Checks the y flip between window pixels and engine positions: on the 720-high screen, engine y
 * is 720 minus window y, while x is unchanged. The tests build a UiFixture, feed the pointer in
 * window pixels through Inject or Click, and query the engine, hit test or link text in engine
 * positions. Rectangles given to At or to the overlay count y from the top, so a single test can
 * hold numbers of both kinds.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.Platform.Tests.Ui;

/// <summary>The engine reads screen positions from the bottom-left corner, y up; windows report them top-down.</summary>
public class ScreenCoordinateTests
{
    // The fixture's screen is 1280x720.
    [Theory]
    [InlineData(0f, 719f, 0f, 1f)]        // the bottom-left pixel
    [InlineData(0f, 0f, 0f, 720f)]        // the top-left corner
    [InlineData(1279f, 360f, 1279f, 360f)]
    public void Window_pixels_become_positions_from_the_bottom_left(float windowX, float windowY, float x, float y)
    {
        using var f = new UiFixture();
        var touch = new Touch(0, TouchPhase.Moved, new Vector2(windowX, windowY), new Vector2(3, 4));
        f.Host.Inject(new InputSnapshot { PointerPosition = new(windowX, windowY), Touches = new[] { touch } });
        f.Host.Step();
        Assert.Equal(new Vector2(x, y), f.Engine.Input.PointerPosition);
        var read = Assert.Single(f.Engine.Input.Touches);
        Assert.Equal(new Vector2(x, y), read.Position);
        Assert.Equal(new Vector2(3, -4), read.DeltaPosition);   // moving down the window is moving down the screen
    }

    [Fact]
    public void A_button_in_the_bottom_left_corner_is_hit_near_zero_zero_and_clicked_where_the_window_shows_it()
    {
        int clicks = 0;
        // At counts from the top, so this 100-pixel square covers window y 620 to 720, which is
        // engine y 0 to 100.
        using var f = new UiFixture(c => UiKit.Button(c, "Corner", "Corner", () => clicks++).Owner.Rect().At(0, 620, 100, 100));
        Assert.True(UiHitTest.IsPointerOverUi(f.Engine, new Vector2(2, 2)));
        Assert.False(UiHitTest.IsPointerOverUi(f.Engine, new Vector2(2, 698)));

        f.Click(new Vector2(50, 20));     // window pixels: near the top, where no button is
        Assert.Equal(0, clicks);
        f.Click(new Vector2(50, 700));
        Assert.Equal(1, clicks);
        // Click releases where it pressed, so the position left behind is 720 - 700 = 20.
        Assert.Equal(new Vector2(50, 20), f.Engine.Input.PointerPosition);
    }

    [Fact]
    public void Links_are_found_under_a_screen_point()
    {
        UiLinkText text = null!;
        using var f = new UiFixture(c =>
        {
            var o = UiKit.Element(c, "Links");
            o.Rect().At(0, 680, 1000, 40);
            text = o.AddComponent(new UiLinkText { Text = "See <link=\"7\">page</link>", FontSize = 20f, VerticalAlign = TextVerticalAlign.Top });
        });
        f.Canvas.DrawUi(new RecordingPainter());
        // The row at 680 to 720 from the top is engine y 0 to 40, so y 30 is inside it. The 690
        // below would hit only if the lookup took window pixels.
        Assert.Equal(0, text.FindLinkAt(new Vector2(45, 30)));
        Assert.Equal(-1, text.FindLinkAt(new Vector2(45, 690)));
    }

    private sealed class OverlayButton : Behaviour
    {
        public int Clicks;
        protected override void Gui(IOverlay overlay)
        {
            if (overlay.Button(new ScreenRect(0, 0, 100, 40), "Top")) Clicks++;
        }
    }

    [Fact]
    public void Overlay_rectangles_stay_counted_from_the_top_left()
    {
        using var f = new UiFixture(c => c.AddComponent(new OverlayButton()));
        var button = f.CanvasObject.GetComponent<OverlayButton>()!;
        // The button spans window y 0 to 40. If its rectangle were flipped, this click would count
        // and the one at 20 would miss.
        f.Click(new Vector2(50, 700));   // window pixels near the bottom
        Assert.Equal(0, button.Clicks);
        f.Click(new Vector2(50, 20));
        Assert.Equal(1, button.Clicks);
    }
}
