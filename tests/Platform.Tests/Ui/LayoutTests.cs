/*
 * Fixes the arithmetic of UI layout with hand-computed rectangles. The first tests call
 * UiRect.Layout directly with a given parent, while the screen scale and grid tests go through a
 * fixture's engine, whose size or frame step decides the result. The text tests need no engine at
 * all: TextLayout.Layout receives a fake measuring function, so the line breaks do not depend on a
 * font.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.Platform.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// Size is added to the span between the anchors. In the stretch case the span is 1000 by 500,
    /// so a size of -20, -40 gives 980 by 460, and the centred pivot splits the inset evenly into
    /// 10 and 20.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, float, ScreenRect> Rects => new()
    {
        // name, anchorMin, anchorMax, pivot, position, size, scale, expected (parent 0,0,1000,500)
        { "fixed at centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), 1f, new(450, 225, 100, 50) },
        { "top-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), 1f, new(10, 20, 100, 50) },
        { "bottom-right corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), 1f, new(890, 430, 100, 50) },
        { "stretch with inset", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), 1f, new(10, 20, 980, 460) },
        { "half-scaled about the pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), 0.5f, new(475, 237.5f, 50, 25) },
        { "negative size clamps to 0", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(-5, 10), 1f, new(0, 0, 0, 10) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Rectangles_lay_out_from_anchors_pivot_position_and_size(string name, Vector2 min, Vector2 max, Vector2 pivot,
        Vector2 position, Vector2 size, float scale, ScreenRect expected)
    {
        using var f = new UiFixture();
        var o = new SceneObject(f.Engine, name);
        var rect = o.AddComponent(new UiRect { AnchorMin = min, AnchorMax = max, Pivot = pivot, Position = position, Size = size });
        // Scaling works about the pivot: 100 by 50 at half scale becomes 50 by 25 around the
        // unchanged centre 500, 250, which puts the corner at 475, 237.5.
        o.Transform.LocalScale = new Vector3(scale, scale, 1f);
        Assert.Equal(expected, rect.Layout(new ScreenRect(0, 0, 1000, 500), 1f));
    }

    [Fact]
    public void Bands_hug_the_edges_of_their_parent()
    {
        using var f = new UiFixture();
        var o = new SceneObject(f.Engine, "Band");
        var rect = o.AddComponent(new UiRect());
        var parent = new ScreenRect(100, 100, 1000, 500);
        // The arguments are top offset, height, left inset and right inset: y is 100 + 20 and the
        // width is 1000 - 10 - 10 = 980.
        Assert.Equal(new ScreenRect(110, 120, 980, 30), rect.TopBand(20, 30, 10, 10).Layout(parent, 1f));
        // The offset counts up from the bottom edge: 600 - 10 - 40 = 550. The unequal insets 10
        // and 20 would reveal left and right being swapped.
        Assert.Equal(new ScreenRect(110, 550, 970, 40), rect.BottomBand(10, 40, 10, 20).Layout(parent, 1f));
        Assert.Equal(new ScreenRect(116, 116, 460, 468), rect.LeftBand(16, 460, 16, 16).Layout(parent, 1f));
        // Insets go left, top, right, bottom: the width is 1000 - 32 - 112 = 856 and the height
        // 500 - 148 - 48 = 304.
        Assert.Equal(new ScreenRect(132, 248, 856, 304), rect.Stretch(32, 148, 112, 48).Layout(parent, 1f));
    }

    [Fact]
    public void Ui_units_scale_with_the_screen_height()
    {
        using var f = new UiFixture(c => UiKit.Element(c, "Box").Rect().At(10, 10, 100, 40));
        var box = f.Engine.Scenes.Find("Box")!.Rect();
        f.Engine.ScreenWidth = 2560;
        f.Engine.ScreenHeight = 1440;
        // A height of 1440 is twice the 720 at which one unit is one pixel, so each number
        // doubles.
        Assert.Equal(new ScreenRect(20, 20, 200, 80), box.ScreenRect);
        // Width stays in UI units and does not change with the screen, unlike ScreenRect.
        Assert.Equal(100f, box.Width, 3);
    }

    [Theory]
    [InlineData(428, 140, 0, 3, 2 * 140)]
    [InlineData(1000, 300, 33, 3, 2 * 300)]
    [InlineData(100, 300, 0, 1, 5 * 300)]
    public void A_grid_fills_rows_left_to_right_and_fits_its_height(float width, float cell, float spacing, int columns, float heightFor5)
    {
        using var f = new UiFixture(c =>
        {
            var grid = UiKit.Element(c, "Grid");
            // The right inset leaves exactly the wanted width of the 1280-unit canvas. The height
            // starts at 0, so whatever is measured later came from FitHeight.
            grid.Rect().TopBand(0, 0, 0, 1280 - width);
            grid.AddComponent(new UiGridLayout { CellSize = new(cell, cell), Spacing = new(spacing, 0), FitHeight = true });
            for (int i = 0; i < 5; i++) UiKit.Element(grid, "Cell " + i);
        });
        // Cells are placed and the height is fitted during a frame, so one step has to run before
        // anything is read.
        f.Host.Step();
        var g = f.Engine.Scenes.Find("Grid")!;
        // Three cells of 300 with two gaps of 33 take 966 of 1000, so three columns fit and five
        // cells need two rows. A cell wider than the grid still gets one column, hence five rows
        // in the last case.
        Assert.Equal(columns, g.GetComponent<UiGridLayout>()!.ColumnsFor(width));
        Assert.Equal(heightFor5, g.Rect().Height, 3);
        var second = f.Engine.Scenes.Find("Cell 1")!.Rect().ScreenRect;
        // With a single column the second cell goes below the first, so its offset moves from x to
        // y.
        var expectedX = columns > 1 ? cell + spacing : 0f;
        Assert.Equal(expectedX, second.X, 3);
        Assert.Equal(columns > 1 ? 0f : cell, second.Y, 3);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_between_cjk_characters_and_breaks_at_newlines()
    {
        // Every character is 10 wide whatever the script, so a line of width 100 holds ten
        // characters.
        static Vector2 Measure(string s, float size) => new(s.Length * 10f, size);
        var spans = new[] { new TextSpan("aaaa bbbb cccc\n视频已经保存") };
        var runs = TextLayout.Layout(spans, new ScreenRect(0, 0, 100, 200), 20f, wrap: true, TextAlign.Left, TextVerticalAlign.Top, Measure);
        // The space at the break stays at the end of its line and counts towards the ten
        // characters.
        Assert.Equal(new[] { "aaaa bbbb ", "cccc", "视频已经保存" }, runs.Select(r => r.Text));
        // Lines are 26 apart for a text size of 20, a pitch of 1.3 times the size.
        Assert.Equal(new[] { 0f, 26f, 52f }, runs.Select(r => r.Box.Y));

        // A width of 35 has room for three characters of 10; the fourth would reach 40.
        var narrow = TextLayout.Layout(new[] { new TextSpan("视频已经保存") }, new ScreenRect(0, 0, 35, 200), 20f, true, TextAlign.Left, TextVerticalAlign.Top, Measure);
        Assert.Equal(new[] { "视频已", "经保存" }, narrow.Select(r => r.Text));

        // A word longer than a line (a web address) breaks between characters and loses nothing.
        const string url = "http://127.0.0.1:8080/authorize?state=abc";
        var address = TextLayout.Layout(new[] { new TextSpan("Open " + url) }, new ScreenRect(0, 0, 100, 200), 20f, true, TextAlign.Left, TextVerticalAlign.Top, Measure);
        // The address starts on a new line instead of filling up the one with "Open ", and is then
        // cut every ten characters. Joined together, the pieces give back the whole input.
        Assert.Equal(new[] { "Open ", "http://127", ".0.0.1:808", "0/authoriz", "e?state=ab", "c" }, address.Select(r => r.Text));
        Assert.All(address, r => Assert.True(r.Box.Width <= 100f));
    }

    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top, 0f, 0f)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle, 30f, 40f)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom, 60f, 80f)]
    public void Text_is_aligned_in_its_rectangle(TextAlign align, TextVerticalAlign vertical, float x, float y)
    {
        // The run measures 40 by 20 in a 100 by 100 box, so the free space is 60 by 80: none of it
        // goes before the text, half of it or all of it.
        var run = TextLayout.Layout(new[] { new TextSpan("abcd") }, new ScreenRect(0, 0, 100, 100), 20f, true, align, vertical,
            (s, size) => new Vector2(s.Length * 10f, size)).Single();
        Assert.Equal(new ScreenRect(x, y, 40, 20), run.Box);
    }
}
