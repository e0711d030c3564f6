using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Ui;

/// <summary>A thin thumb along the right edge that shows which part of a scroll view's content is in view; hidden when all of it fits.</summary>
public sealed class UiScrollbar : UiGraphic
{
    public UiScrollbar()
    {
        RaycastTarget = false;
        Color = new Raylib_cs.Color(255, 255, 255, 70);
    }

    public UiScrollView? View { get; set; }

    /// <summary>Thumb width in UI units.</summary>
    public float Thickness { get; set; } = 4f;

    /// <summary>Where the thumb lies along a track of <paramref name="track"/> pixels: its start and length, or null when everything fits.</summary>
    public static (float Start, float Length)? Thumb(float viewport, float content, float offset, float track)
    {
        if (content <= viewport || content <= 0f || track <= 0f) return null;
        float length = MathF.Max(track * viewport / content, MathF.Min(24f, track));
        float share = Math.Clamp(offset / (content - viewport), 0f, 1f);
        return ((track - length) * share, length);
    }

    public override void Paint(IPainter2D painter, ScreenRect rect, float alpha)
    {
        if (View?.Content is not { } content) return;
        float scale = Canvas.Above(Owner)?.Scale ?? 1f;
        if (Thumb(rect.Height / scale, content.Height, View.Offset, rect.Height) is not { } thumb) return;
        float w = Thickness * scale;
        painter.FillRoundedRect(new ScreenRect(rect.X + rect.Width - w - 2f * scale, rect.Y + thumb.Start, w, thumb.Length), 1f, Fade(Color, alpha));
    }
}
