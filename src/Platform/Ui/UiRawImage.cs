using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Ui;

/// <summary>A texture stretched over the element's rectangle (camera pictures, downloaded images).</summary>
public sealed class UiRawImage : UiGraphic
{
    /// <summary>The picture; its pixel size is known even headless, where it has no texture.</summary>
    public Sprite? Picture { get; set; }

    public override void Paint(IPainter2D painter, ScreenRect rect, float alpha)
    {
        if (Picture?.Texture is not { } texture) return;
        painter.DrawTexture(texture, new ScreenRect(0, 0, Picture.Width, Picture.Height), rect, Fade(Color, alpha));
    }
}
