using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Shell;

/// <summary>
/// The persistent top row every scene shows: the menu button on the left, the camera button on the right. A scene's
/// own top-left content starts below it.
/// </summary>
public static class TopRow
{
    public const float Margin = 16f, MenuButtonWidth = 120f, CameraButtonWidth = 170f, ButtonHeight = 48f, Gap = 12f;

    /// <summary>The first free row below it, in UI units.</summary>
    public const float Top = Margin + ButtonHeight + Gap;

    /// <summary>The same in screen pixels (UI units scale with the screen's height).</summary>
    public static float TopPixels(AppEngine engine) => Top * engine.ScreenHeight / Canvas.DefaultReferenceHeight;
}
