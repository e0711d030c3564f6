/*
 * Checks that captions stay readable: first the contrast formula itself on known colours, then the
 * theme's declared pairs, then toggles, tabs and buttons as UiKit really builds them. The later
 * tests take their verdict from UiContrast.Ratio, so they mean something only while the formula
 * test holds. Widgets are built inside a UiFixture callback and inspected after it returns.
 */
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;
using Raylib_cs;
using Xunit.Abstractions;

namespace ArStudio.Platform.Tests.Ui;

public class ContrastTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 0, 0, 255, 255, 255, 255, 255, 21.0)]
    [InlineData(119, 119, 119, 255, 255, 255, 255, 255, 4.48)]
    [InlineData(90, 90, 90, 255, 90, 90, 90, 255, 1.0)]
    // Black text on half-clear black reads over white (7.8:1) but not at all over black: the worse backdrop counts.
    [InlineData(0, 0, 0, 255, 0, 0, 0, 128, 1.0)]
    [InlineData(255, 255, 255, 255, 0, 0, 0, 128, 4.0)]
    public void The_ratio_follows_the_wcag_formula_and_judges_a_clear_fill_over_its_worst_backdrop(
        int tr, int tg, int tb, int ta, int fr, int fg, int fb, int fa, double expected)
    {
        var text = new Color((byte)tr, (byte)tg, (byte)tb, (byte)ta);
        var fill = new Color((byte)fr, (byte)fg, (byte)fb, (byte)fa);
        // Compared to two decimals. White on half-clear black shows the worst-backdrop rule: over
        // white the fill mixes to grey 127 with luminance 0.212, giving 1.05 / 0.262 = 4.0, while
        // over black it would be 21.
        Assert.Equal(expected, UiContrast.Ratio(text, fill), 2);
    }

    /// <summary>
    /// Passes names alone, so each pair is reported as its own readable case, and the test looks
    /// the colours up again by name.
    /// </summary>
    public static TheoryData<string> ThemePairs()
    {
        var data = new TheoryData<string>();
        foreach (var pair in UiTheme.TextPairs) data.Add(pair.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ThemePairs))]
    public void Every_text_and_fill_pair_of_the_theme_reads_at_aa_contrast(string name)
    {
        // Single also fails when two pairs share a name, so names must stay unique.
        var (_, text, fill) = UiTheme.TextPairs.Single(p => p.Name == name);
        double ratio = UiContrast.Ratio(text, fill);
        output.WriteLine($"{name}: {ratio:0.00}:1");
        Assert.True(ratio >= UiContrast.TextMinimum, $"{name}: {ratio:0.00}:1 is below {UiContrast.TextMinimum}:1");
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Kind { Switch, Tab }

    [Theory]
    [InlineData(Kind.Switch, "Dot")]
    [InlineData(Kind.Tab, "Bar")]
    public void A_toggle_caption_reads_on_its_fill_in_both_states_and_its_state_shows_by_a_mark(Kind kind, string mark)
    {
        UiToggle toggle = null!;
        using var f = new UiFixture(c =>
        {
            var bar = UiKit.Panel(c, "Bar Panel", UiTheme.PanelRaised);
            // The tab's group must allow switching off; otherwise its lone tab would stay on and
            // the off state could not be examined.
            toggle = kind == Kind.Switch
                ? UiKit.Toggle(bar, "T", "Sound effects")
                : UiKit.Tab(bar, "T", "Characters", bar.AddComponent(new UiToggleGroup { AllowSwitchOff = true }));
        });
        var caption = toggle.Owner.FindChild("Text")!.GetComponent<UiText>()!;
        var markObject = toggle.Owner.Find("Selected/" + mark)!;
        foreach (bool on in new[] { true, false })
        {
            toggle.IsOn = on;
            var box = toggle.GetComponent<UiBox>()!.Color;
            // An off toggle whose box is less than half opaque is judged against the raised panel
            // it stands on, because that is mostly what shows behind the caption.
            var fill = on ? UiTheme.Accent : box.A < 128 ? UiTheme.PanelRaised : box;
            Assert.True(UiContrast.Ratio(caption.Color, fill) >= UiContrast.TextMinimum, $"on={on}: {UiContrast.Ratio(caption.Color, fill):0.00}:1");
            // The mark has to follow the state, so that on and off do not differ by colour alone.
            Assert.Equal(on, markObject.ActiveInHierarchy);
        }
    }

    [Theory]
    [InlineData("accent", 255, 149, 64)]
    [InlineData("WeChat green", 7, 193, 96)]
    [InlineData("card", 48, 52, 70)]
    public void A_button_caption_reads_on_whatever_fill_it_is_given(string _, int r, int g, int b)
    {
        UiButton button = null!;
        var fill = new Color((byte)r, (byte)g, (byte)b, (byte)255);
        using var f = new UiFixture(c => button = UiKit.Button(c, "B", "Let's go", color: fill));
        // The test never sets a caption colour, so the button has to arrive at a readable one from
        // the fill it was given.
        var caption = button.Owner.FindChild("Text")!.GetComponent<UiText>()!;
        Assert.True(UiContrast.Ratio(caption.Color, fill) >= UiContrast.TextMinimum);
    }
}
