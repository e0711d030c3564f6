using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.Platform.Ui;

/// <summary>A plain shape: a filled rounded rectangle with an optional border (panels, cards, highlights).</summary>
public sealed class UiBox : UiGraphic
{
    /// <summary>Corner radius in UI units.</summary>
    public float CornerRadius { get; set; }

    public Color BorderColor { get; set; } = Color.Blank;

    /// <summary>Border thickness in UI units; 0 draws none.</summary>
    public float BorderWidth { get; set; }

    /// <summary>False: only the border is drawn.</summary>
    public bool Filled { get; set; } = true;

    public override void Paint(IPainter2D painter, ScreenRect rect, float alpha)
    {
        float scale = Canvas.Above(Owner)?.Scale ?? 1f;
        float roundness = Roundness(rect, CornerRadius * scale);
        if (Filled && Color.A > 0)
        {
            if (roundness > 0f) painter.FillRoundedRect(rect, roundness, Fade(Color, alpha));
            else painter.FillRect(rect, Fade(Color, alpha));
        }
        if (BorderWidth > 0f && BorderColor.A > 0)
            painter.StrokeRoundedRect(rect, roundness, BorderWidth * scale, Fade(BorderColor, alpha));
    }

    /// <summary>raylib's roundness: the corner radius as a share of half the shorter side.</summary>
    public static float Roundness(ScreenRect rect, float radius)
    {
        float half = MathF.Min(rect.Width, rect.Height) / 2f;
        return half <= 0f ? 0f : Math.Clamp(radius / half, 0f, 1f);
    }
}
