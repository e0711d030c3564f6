using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Shell;

/// <summary>The persistent menu button's corner, which every scene shows: a scene's own top-left content starts below it.</summary>
public static class MenuButtonRoom
{
    public const float Margin = 16f, ButtonWidth = 120f, ButtonHeight = 48f, Gap = 12f;

    /// <summary>The first free row below the button, in UI units.</summary>
    public const float Top = Margin + ButtonHeight + Gap;

    /// <summary>The same in screen pixels (UI units scale with the screen's height).</summary>
    public static float TopPixels(AppEngine engine) => Top * engine.ScreenHeight / Canvas.DefaultReferenceHeight;
}
