/*
 * Plays pointer input into a UiFixture and checks which widget reacts: stacking, canvas groups,
 * toggles, scrolling, sliders, dropdowns and the modal dialog. Each test builds its widgets in the
 * fixture's callback, then sends clicks, drags or raw snapshots, and compares recorded events and
 * widget state. Two directions of y are in use: clicks, drags and snapshots count down from the
 * top of the 720-high screen, whereas UiHitTest.IsPointerOverUi counts up from the bottom. So 50
 * from the top is 670 there.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.Platform.Tests.Ui;

public class PointerTests
{
    /// <summary>
    /// Makes a 100 by 100 button that adds its own name to the list when clicked, so the list shows
    /// who was hit and in what order.
    /// </summary>
    private static UiButton Button(SceneObject parent, string name, float x, float y, List<string> clicks)
    {
        var b = UiKit.Button(parent, name, name, () => clicks.Add(name));
        b.Owner.Rect().At(x, y, 100, 100);
        return b;
    }

    [Fact]
    public void The_topmost_element_in_draw_order_takes_the_click()
    {
        var clicks = new List<string>();
        using var f = new UiFixture(c =>
        {
            Button(c, "Below", 0, 0, clicks);
            Button(c, "Above", 50, 50, clicks);
        });
        // The point 75, 75 lies in both squares and goes to the later sibling, which is drawn on
        // top; 25, 25 lies in the first one alone.
        f.Click(new Vector2(75, 75));
        f.Click(new Vector2(25, 25));
        Assert.Equal(new[] { "Above", "Below" }, clicks);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_lets_the_pointer_through_and_one_not_interactable_swallows_clicks()
    {
        var clicks = new List<string>();
        using var f = new UiFixture(c =>
        {
            Button(c, "Below", 0, 0, clicks);
            var above = Button(c, "Above", 0, 0, clicks);
            // This button covers the other completely, so a click can reach Below only if the
            // group really lets the pointer through.
            above.Owner.AddComponent(new UiCanvasGroup { BlocksRaycasts = false });
            var dead = Button(c, "Dead", 300, 0, clicks);
            dead.Owner.AddComponent(new UiCanvasGroup { Interactable = false });
        });
        f.Click(new Vector2(50, 50));
        f.Click(new Vector2(350, 50));
        Assert.Equal(new[] { "Below" }, clicks);
        // The dead button still blocks the pointer although it ignores clicks. This is the same
        // point as the click above, with y counted from the bottom: 720 - 50 = 670.
        Assert.True(UiHitTest.IsPointerOverUi(f.Engine, new Vector2(350, 670)));
    }

    [Fact]
    public void A_higher_canvas_wins_and_a_switched_off_canvas_is_neither_hit_nor_drawn()
    {
        var clicks = new List<string>();
        Canvas? top = null;
        using var f = new UiFixture(c =>
        {
            Button(c, "Low", 0, 0, clicks);
            var other = new SceneObject(c.Engine, "Top Canvas");
            // The second canvas is a separate scene object, so its sort order and not its place
            // among siblings puts it in front.
            top = other.AddComponent(new Canvas { SortOrder = 5 });
            Button(other, "High", 0, 0, clicks);
        });
        f.Click(new Vector2(50, 50));
        // The same click now falls through to the lower canvas, whose button sits at the same
        // place.
        top!.IsEnabled = false;
        f.Click(new Vector2(50, 50));
        Assert.Equal(new[] { "High", "Low" }, clicks);
        var painter = new RecordingPainter();
        // Drawing is called on the canvas directly, so the canvas itself must honour being
        // switched off and paint nothing.
        top.DrawUi(painter);
        Assert.Empty(painter.Texts);
    }

    [Fact]
    public void The_pointer_is_over_the_ui_only_where_an_element_blocks_it()
    {
        using var f = new UiFixture(c =>
        {
            UiKit.Panel(c, "Panel", UiTheme.Panel).Rect().At(0, 0, 200, 200);
            UiKit.Label(c, "Text only", "no raycast", 16f).Owner.Rect().At(400, 0, 200, 200);
        });
        Assert.True(UiHitTest.IsPointerOverUi(f.Engine, new Vector2(100, 620)));
        // The point lies inside the label's rectangle, but plain text does not block the pointer.
        Assert.False(UiHitTest.IsPointerOverUi(f.Engine, new Vector2(500, 620)));
        Assert.False(UiHitTest.IsPointerOverUi(f.Engine, new Vector2(900, 120)));

        // Snapshots count y from the top, so 100, 100 is inside the panel. The engine's flag is
        // updated during a frame, which is why each snapshot is followed by a step.
        f.Host.Inject(new InputSnapshot { PointerPosition = new Vector2(100, 100) });
        f.Host.Step();
        Assert.True(f.Engine.Input.PointerOverUi);
        f.Host.Inject(new InputSnapshot { PointerPosition = new Vector2(900, 600) });
        f.Host.Step();
        Assert.False(f.Engine.Input.PointerOverUi);
    }

    [Fact]
    public void A_press_released_elsewhere_is_no_click()
    {
        var clicks = new List<string>();
        using var f = new UiFixture(c => Button(c, "B", 0, 0, clicks));
        // Each snapshot feeds one frame: the first presses on the button, the second has the
        // pointer up and far away. Both steps are needed to complete the press and release.
        f.Host.Inject(new InputSnapshot { PointerPosition = new(50, 50), PointerPressed = true }, new InputSnapshot { PointerPosition = new(600, 600) });
        f.Host.Step();
        f.Host.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void Toggles_of_a_group_are_on_one_at_a_time()
    {
        UiToggleGroup group = null!;
        using var f = new UiFixture(c =>
        {
            group = c.AddComponent(new UiToggleGroup());
            for (int i = 0; i < 3; i++) UiKit.Toggle(c, "T" + i, "T" + i, group).Owner.Rect().At(i * 120, 0, 100, 40);
        });
        var changes = new List<string>();
        // Handlers are attached after the fixture is built, so anything raised during construction
        // stays out of the list.
        foreach (var t in group.Toggles) t.ValueChanged += v => changes.Add($"{t.Owner.Name}={v}");
        f.Click(f.Engine.Scenes.Find("T0")!);
        f.Click(f.Engine.Scenes.Find("T2")!);
        f.Click(f.Engine.Scenes.Find("T2")!);
        // The old toggle reports off before the new one reports on, and the second click on T2
        // adds nothing because the group keeps its active toggle on.
        Assert.Equal(new[] { "T0=True", "T0=False", "T2=True" }, changes);
        Assert.True(f.Engine.Scenes.FindIncludingInactive("T2")!.Find("Selected")!.ActiveSelf);

        // With switching off allowed, the same click that did nothing before leaves the group with
        // no active toggle.
        group.AllowSwitchOff = true;
        f.Click(f.Engine.Scenes.Find("T2")!);
        Assert.Empty(group.ActiveToggles);
    }

    [Fact]
    public void Dragging_a_scroll_view_scrolls_within_its_content_and_does_not_click_the_button_under_the_press()
    {
        var clicks = new List<string>();
        UiScrollView view = null!;
        using var f = new UiFixture(c =>
        {
            var scroll = UiKit.Element(c, "Scroll");
            scroll.Rect().At(0, 0, 300, 300);
            scroll.AddComponent(new UiBox());
            view = scroll.AddComponent(new UiScrollView());
            var content = UiKit.Element(scroll, "Content");
            content.Rect().TopBand(0, 1000);
            view.Content = content.Rect();
            Button(content, "Item", 0, 0, clicks);
        });
        // Content follows the pointer: dragging 200 upwards raises the offset by 200.
        f.Drag(new Vector2(50, 250), new Vector2(50, 50));
        Assert.Empty(clicks);
        Assert.Equal(200f, view.Offset, 1);

        // The drag asks for 2250 more, but the offset stops at content minus viewport, 1000 - 300
        // = 700.
        f.Drag(new Vector2(50, 250), new Vector2(50, -2000));
        Assert.Equal(700f, view.Offset, 1);
        f.Drag(new Vector2(50, 50), new Vector2(50, 2000));
        Assert.Equal(0f, view.Offset, 1);
        // Counted from the top this is y 350, just below the 300-high view. The content is 1000
        // high, yet what hangs out of the view must not block the pointer.
        Assert.False(UiHitTest.IsPointerOverUi(f.Engine, new Vector2(50, 370)));
    }

    [Theory]
    // Position set before the first layout → offset once laid out (content 1000 in a 300 viewport: range 700).
    [InlineData(1f, 0f)]
    [InlineData(0f, 700f)]
    [InlineData(0.5f, 350f)]
    [InlineData(7f, 0f)]      // clamped into 0..1
    public void A_normalised_position_set_before_layout_is_applied_once_the_content_is_laid_out_and_scrolling_reports_the_new_one(float position, float offset)
    {
        UiScrollView view = null!;
        var reported = new List<float>();
        using var f = new UiFixture(c =>
        {
            var scroll = UiKit.Element(c, "Scroll");
            scroll.Rect().At(0, 0, 300, 300);
            scroll.AddComponent(new UiBox());
            view = scroll.AddComponent(new UiScrollView());
            var content = UiKit.Element(scroll, "Content");
            content.Rect().TopBand(0, 1000);
            view.Content = content.Rect();
            // At this point no layout has run and the scroll range is unknown, so the view has to
            // remember the position until it can be turned into an offset.
            view.VerticalNormalizedPosition = position;
            view.ValueChanged += reported.Add;
        });
        f.Host.Step();
        // Position 1 is the top, so the offset is (1 - position) * 700: 0.5 gives 350, and 7 is
        // first clamped to 1, giving 0.
        Assert.Equal(offset, view.Offset, 1);
        // Applying the remembered position is not reported as a change; scrolling is.
        Assert.Empty(reported);

        // The end point is chosen so that each case finishes at 140. From offset 700 the pointer
        // moves down 560, and 700 - 560 = 140; from 0 it moves up 140. The position is then 1 -
        // 140 / 700 = 0.8.
        f.Drag(new Vector2(50, 250), new Vector2(50, 250 + offset - 140));
        Assert.Equal(140f, view.Offset, 1);
        Assert.Equal(0.8f, view.VerticalNormalizedPosition, 3);
        // Looks at the last report alone, since a drag may raise several on its way.
        Assert.Equal(0.8f, reported[^1], 3);
    }

    [Theory]
    [InlineData(300f, 1000f, 0f, 0f, 90f)]
    [InlineData(300f, 1000f, 700f, 210f, 90f)]
    [InlineData(300f, 1000f, 350f, 105f, 90f)]
    [InlineData(300f, 300f, 0f, null, null)]
    [InlineData(300f, 100000f, 0f, 0f, 24f)]
    public void The_scrollbar_thumb_shows_the_part_in_view(float viewport, float content, float offset, float? start, float? length)
    {
        // The length is the visible share of the track, 300 / 1000 * 300 = 90, and the start runs
        // from 0 to 210 as the offset goes from 0 to 700. Content that just fits has no thumb, and
        // for very long content the length stops at 24 where the share would be 0.9.
        var thumb = UiScrollbar.Thumb(viewport, content, offset, track: viewport);
        Assert.Equal(start, thumb?.Start);
        Assert.Equal(length, thumb?.Length);
    }

    [Fact]
    public void Content_scrolled_out_of_the_viewport_cannot_be_hit()
    {
        var clicks = new List<string>();
        using var f = new UiFixture(c =>
        {
            var scroll = UiKit.Element(c, "Scroll");
            scroll.Rect().At(0, 0, 300, 200);
            scroll.AddComponent(new UiScrollView());
            // The button begins at 250 in a view that is 200 high, so it lies wholly outside
            // although it is a child of the view.
            Button(scroll, "Below the fold", 0, 250, clicks);
        });
        // This point is within the button's own rectangle, so the view's clipping is what keeps
        // the click from it.
        f.Click(new Vector2(50, 300));
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_slider_follows_the_press_and_the_drag_within_its_range()
    {
        UiSlider slider = null!;
        using var f = new UiFixture(c =>
        {
            slider = UiKit.Slider(c, "S", 10f, 20f, 15f);
            slider.Owner.Rect().At(100, 100, 200, 30);
        });
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        // The press is 50 along a 200-wide track, a quarter of the way, so the value is 10 + 0.25
        // * 10 = 12.5.
        f.Click(new Vector2(150, 115));
        Assert.Equal(12.5f, slider.Value, 3);
        // The drag ends far beyond the right end at x 300, and the value must stop at the maximum
        // of 20.
        f.Drag(new Vector2(150, 115), new Vector2(900, 115));
        Assert.Equal(20f, slider.Value, 3);
        Assert.Equal(20f, values[^1], 3);
    }

    [Fact]
    public void A_dropdown_opens_over_everything_chooses_an_option_and_closes_on_a_click_elsewhere()
    {
        UiDropdown dropdown = null!;
        var clicks = new List<string>();
        using var f = new UiFixture(c =>
        {
            var o = UiKit.Element(c, "Quality");
            o.Rect().At(100, 100, 200, 40);
            dropdown = o.AddComponent(new UiDropdown());
            dropdown.Options.AddRange(new[] { "Low", "Medium", "High" });
            // Added after the dropdown and placed where the list unfolds, so by sibling order
            // alone it would take the click meant for an option.
            Button(c, "Later sibling", 100, 150, clicks);
        });
        f.Click(dropdown.Owner);
        Assert.True(dropdown.IsOpen);
        // Row 2 lies over the later sibling; the list is on top.
        f.Click(new Vector2(200, 144 + 4 + 2 * UiDropdown.RowHeight + 20));
        // Values count from 0, so 2 is the third option, "High".
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("High", dropdown.Caption);
        Assert.False(dropdown.IsOpen);
        Assert.Empty(clicks);

        f.Click(dropdown.Owner);
        // A click away from the list closes it without choosing, so the earlier value must
        // survive.
        f.Click(new Vector2(1000, 600));
        Assert.False(dropdown.IsOpen);
        Assert.Equal(2, dropdown.Value);
    }

    [Fact]
    public void The_modal_dialog_shows_its_texts_blocks_what_is_behind_it_and_reports_the_confirm()
    {
        var clicks = new List<string>();
        UiModalWindow modal = null!;
        using var f = new UiFixture(c =>
        {
            Button(c, "Behind", 0, 0, clicks);
            // Built after the button, on the same canvas, so the dialog lies over it.
            modal = UiModalWindow.Build(c, "Modal");
        });
        int confirmed = 0;
        modal.Confirmed += () => confirmed++;
        modal.TitleText = "Title";
        modal.DescriptionText = "Body";
        modal.Open();
        f.Host.Step();
        // This would hit the Behind button if the dialog were closed; the last click of the test
        // repeats it to prove that.
        f.Click(new Vector2(50, 50));
        Assert.Empty(clicks);
        var painter = new RecordingPainter();
        f.Canvas.DrawUi(painter);
        Assert.Contains(painter.Texts, t => t.Text == "Title");
        Assert.Contains(painter.Texts, t => t.Text == "Body");
        Assert.False(modal.Owner.Find("Card/Cancel")!.ActiveSelf);

        // Confirming raises the event once and also closes the dialog, which makes the button
        // behind it reachable again.
        f.Click(modal.Owner.Find("Card/Confirm")!);
        Assert.Equal(1, confirmed);
        Assert.False(modal.IsOpen);
        f.Click(new Vector2(50, 50));
        Assert.Equal(new[] { "Behind" }, clicks);
    }
}
