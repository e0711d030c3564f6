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
            var color = Fade(IsHoveredControl() ? Lighten(Color) : Color, alpha);
            if (roundness > 0f) painter.FillRoundedRect(rect, roundness, color);
            else painter.FillRect(rect, color);
        }
        if (BorderWidth > 0f && BorderColor.A > 0)
            painter.StrokeRoundedRect(rect, roundness, BorderWidth * scale, Fade(BorderColor, alpha));
    }

    /// <summary>A control's box lights up while the pointer is over it.</summary>
    private bool IsHoveredControl()
    {
        var hovered = UiPointerRouter.For(Engine).Hovered;
        return hovered is not null && GetComponent<IUiClickHandler>() is not null
            && (ReferenceEquals(hovered, Owner) || ReferenceEquals(hovered.Parent, Owner));
    }

    private static Color Lighten(Color c) =>
        new((byte)Math.Min(255, c.R + 22), (byte)Math.Min(255, c.G + 22), (byte)Math.Min(255, c.B + 22), c.A);

    /// <summary>raylib's roundness: the corner radius as a share of half the shorter side.</summary>
    public static float Roundness(ScreenRect rect, float radius)
    {
        float half = MathF.Min(rect.Width, rect.Height) / 2f;
        return half <= 0f ? 0f : Math.Clamp(radius / half, 0f, 1f);
    }
}
