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
    public static readonly Color Scrim = new(6, 7, 12, 170);
    public static readonly Color WeChat = new(7, 193, 96, 255);

    public const float Radius = 12f;
    public const float Gap = 12f;
    public const float TitleSize = 26f;
    public const float BodySize = 17f;
    public const float SmallSize = 14f;
}
