/*
 * Exercises widgets on a headless canvas: panel fades, image fills, link lookup and templates.
 * Most tests build their element in the UiFixture callback, which has run by the time the
 * constructor returns, so locals captured there are set before use. Drawing is checked by passing
 * a RecordingPainter to DrawUi and reading what it recorded, while pointer checks ask UiHitTest
 * with y counted from the bottom.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;

namespace ArStudio.Platform.Tests.Ui;

public class WidgetTests
{
    [Fact]
    public void The_panel_animator_fades_in_to_take_the_pointer_and_out_to_let_it_through_on_unscaled_time()
    {
        UiPanelAnimator animator = null!;
        using var f = new UiFixture(c =>
        {
            var panel = UiKit.Panel(c, "Panel", UiTheme.Panel);
            panel.Rect().At(0, 0, 200, 200);
            animator = panel.AddComponent(new UiPanelAnimator { Duration = 0.25f });
        });
        var group = animator.GetComponent<UiCanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        // Engine y 620 is 100 pixels from the top, the middle of the 200-pixel panel, so only the
        // faded-out state can explain the miss.
        Assert.False(UiHitTest.IsPointerOverUi(f.Engine, new Vector2(100, 620)));

        // With scaled time stopped, the fades below can settle only if the animator runs on
        // unscaled time.
        f.Engine.Time.TimeScale = 0f;
        animator.Play(UiPanelAnimator.FadeIn);
        Assert.True(f.Host.StepUntil(() => animator.IsSettled, 30));
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Vector2.Zero, animator.Owner.Rect().Position);
        Assert.True(UiHitTest.IsPointerOverUi(f.Engine, new Vector2(100, 620)));

        animator.Play(UiPanelAnimator.FadeOut);
        // No frame is stepped after Play, so the panel must let the pointer through as soon as the
        // fade-out starts, not when it ends.
        Assert.False(UiHitTest.IsPointerOverUi(f.Engine, new Vector2(100, 620)));
        Assert.True(f.Host.StepUntil(() => animator.IsSettled, 30));
        Assert.Equal(0f, group.Alpha);

        // An unknown state name must leave the current state as it was and only log a line.
        animator.Play("Spin");
        Assert.Equal(UiPanelAnimator.FadeOut, animator.CurrentState);
        Assert.Contains(f.Lines, l => l.Contains("no state 'Spin'"));
    }

    [Theory]
    [InlineData(0.25f, 25f)]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 100f)]
    public void A_horizontal_fill_shows_the_left_share_of_the_sprite(float amount, float shownWidth)
    {
        UiImage image = null!;
        using var f = new UiFixture(c =>
        {
            var o = UiKit.Element(c, "Bar");
            o.Rect().At(0, 0, 400, 20);
            image = o.AddComponent(new UiImage { Sprite = new Sprite("Bar", 100, 10, new Raylib_cs.Texture2D()), Fill = ImageFill.Horizontal, FillAmount = amount });
        });
        var painter = new RecordingPainter();
        f.Canvas.DrawUi(painter);
        // An empty fill must draw nothing at all, so there is no texture to measure.
        if (shownWidth == 0f) { Assert.Empty(painter.Textures); return; }
        var (source, destination) = Assert.Single(painter.Textures);
        Assert.Equal(shownWidth, source.Width, 3);
        // The 100-pixel sprite is stretched over 400 pixels, so 0.25 takes 25 source pixels and
        // fills 100. An amount of 1.5 is held to the full 100 and 400.
        Assert.Equal(400f * shownWidth / 100f, destination.Width, 3);
    }

    [Fact]
    public void A_radial_fill_draws_the_ring_clockwise_from_the_top()
    {
        using var f = new UiFixture(c =>
        {
            var o = UiKit.Element(c, "Ring");
            o.Rect().At(0, 0, 100, 100);
            o.AddComponent(new UiImage { Fill = ImageFill.Radial, FillAmount = 0.25f });
        });
        var painter = new RecordingPainter();
        f.Canvas.DrawUi(painter);
        // Angles are in degrees with -90 at the top, so a quarter fill sweeps 90 degrees and ends
        // at 0.
        Assert.Equal((-90f, 0f), Assert.Single(painter.Rings));
    }

    [Fact]
    public void Links_are_found_under_the_point_where_they_were_drawn()
    {
        UiLinkText text = null!;
        using var f = new UiFixture(c =>
        {
            var o = UiKit.Element(c, "Links");
            o.Rect().At(0, 0, 1000, 40);
            text = o.AddComponent(new UiLinkText { Text = "See <link=\"7\">page</link> or <link=x>that</link>", FontSize = 20f, VerticalAlign = TextVerticalAlign.Top });
        });
        Assert.Equal(new[] { "7", "x" }, text.LinkIds);
        f.Canvas.DrawUi(new RecordingPainter());
        // 10 px per character: "See " 0–40, "page" 40–80, " or " 80–120, "that" 120–160; screen y 720 is the top.
        Assert.Equal(0, text.FindLinkAt(new Vector2(45, 710)));
        Assert.Equal(1, text.FindLinkAt(new Vector2(150, 710)));
        Assert.Equal(-1, text.FindLinkAt(new Vector2(10, 710)));
        // Engine y 685 is 35 pixels from the top: still inside the 40-pixel element but below its
        // single line of text, so the element's rectangle alone is not enough for a hit.
        Assert.Equal(-1, text.FindLinkAt(new Vector2(45, 685)));
    }

    [Fact]
    public void A_template_builds_a_new_tree_each_time()
    {
        using var f = new UiFixture();
        var template = new UiTemplate("Card", e => UiKit.Element(new SceneObject(e, "Holder"), "Card"));
        var a = template.Instantiate(f.Engine);
        var b = template.Instantiate(f.Engine);
        Assert.NotSame(a, b);
        Assert.Equal("Card", a.Name);
    }
}
