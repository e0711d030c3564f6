using Raylib_cs;

namespace ArStudio.Platform.Ui;

/// <summary>The toolkit's colours and measures, so every panel and control looks of one family.</summary>
public static class UiTheme
{
    /// <summary>Behind the UI of scenes that show no camera picture.</summary>
    public static readonly Color Background = new(24, 26, 38, 255);
    public static readonly Color Panel = new(20, 22, 32, 226);
    public static readonly Color PanelRaised = new(36, 39, 54, 240);
    public static readonly Color Card = new(48, 52, 70, 255);
    public static readonly Color Track = new(70, 74, 96, 255);
    /// <summary>Where a picture will show once it has arrived.</summary>
    public static readonly Color Placeholder = new(62, 67, 90, 255);
    public static readonly Color Accent = new(255, 149, 64, 255);
    public static readonly Color AccentSoft = new(255, 149, 64, 60);
    public static readonly Color Text = new(240, 241, 247, 255);
    public static readonly Color TextDim = new(165, 170, 190, 255);
    /// <summary>Text on the bright fills (<see cref="Accent"/>, <see cref="WeChat"/>): light text does not read on them.</summary>
    public static readonly Color TextOnBright = new(20, 22, 32, 255);
    public static readonly Color Scrim = new(6, 7, 12, 170);
    public static readonly Color WeChat = new(7, 193, 96, 255);

    public const float Radius = 12f;
    public const float Gap = 12f;
    public const float TitleSize = 26f;
    public const float BodySize = 17f;
    public const float SmallSize = 14f;

    /// <summary>Every text colour the toolkit puts on each fill it uses; each pair must reach <see cref="UiContrast.TextMinimum"/>.</summary>
    public static IReadOnlyList<(string Name, Color Text, Color Fill)> TextPairs { get; } =
    [
        ("text on background", Text, Background),
        ("text on panel", Text, Panel),
        ("text on raised panel", Text, PanelRaised),
        ("text on card", Text, Card),
        ("text on hovered button", Text, Track),
        ("text on the soft accent of a list", Text, UiContrast.Over(AccentSoft, PanelRaised)),
        ("dim text on background", TextDim, Background),
        ("dim text on panel", TextDim, Panel),
        ("dim text on raised panel", TextDim, PanelRaised),
        ("dim text on card", TextDim, Card),
        ("link on panel", Accent, Panel),
        ("link on raised panel", Accent, PanelRaised),
        ("text on accent", TextOnBright, Accent),
        ("text on WeChat green", TextOnBright, WeChat),
    ];

    /// <summary>The theme's text colour for a caption on <paramref name="fill"/>: light on the dark fills, dark on the bright ones; light on a mostly clear fill, which shows the dark panel below.</summary>
    public static Color TextOn(Color fill) => fill.A < 128 ? Text : UiContrast.BestText(fill, Text, TextOnBright);
}
