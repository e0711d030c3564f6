using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.Platform.Ui;

/// <summary>A sprite in a rectangle, tinted by the colour; without a sprite, <see cref="EmptyColor"/> fills the rectangle.</summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>What fills the rectangle while there is no picture (a placeholder); null: the tint colour.</summary>
    public Color? EmptyColor { get; set; }
    public ImageFill Fill { get; set; } = ImageFill.Full;

    /// <summary>Share shown, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Ring thickness of a radial fill as a share of the radius (1: a pie).</summary>
    public float RingThickness { get; set; } = 0.18f;

    /// <summary>Corner radius in UI units when the colour fills the rectangle (no sprite).</summary>
    public float CornerRadius { get; set; }

    public override void Paint(IPainter2D painter, ScreenRect rect, float alpha)
    {
        var color = Fade(Color, alpha);
        if (color.A == 0) return;
        if (Fill == ImageFill.Radial)
        {
            float outer = MathF.Min(rect.Width, rect.Height) / 2f;
            var center = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
            if (FillAmount > 0f)
                painter.FillRing(center, outer * (1f - Math.Clamp(RingThickness, 0f, 1f)), outer, -90f, -90f + 360f * FillAmount, color);
            return;
        }
        float share = Fill == ImageFill.Horizontal ? FillAmount : 1f;
        if (share <= 0f) return;
        if (Sprite?.Texture is { } texture)
        {
            var dest = PreserveAspect ? Fit(rect, Sprite.Width, Sprite.Height) : rect;
            var source = new ScreenRect(0, 0, Sprite.Width * share, Sprite.Height);
            painter.DrawTexture(texture, source, dest with { Width = dest.Width * share }, color);
            return;
        }
        var empty = Fade(EmptyColor ?? Color, alpha);
        if (empty.A == 0) return;
        var filled = rect with { Width = rect.Width * share };
        float roundness = UiBox.Roundness(filled, CornerRadius * (Canvas.Above(Owner)?.Scale ?? 1f));
        if (roundness > 0f) painter.FillRoundedRect(filled, roundness, empty);
        else painter.FillRect(filled, empty);
    }

    /// <summary>The largest rectangle of the picture's aspect ratio centred in <paramref name="rect"/>.</summary>
    public static ScreenRect Fit(ScreenRect rect, int width, int height)
    {
        if (width <= 0 || height <= 0) return rect;
        float k = MathF.Min(rect.Width / width, rect.Height / height);
        float w = width * k, h = height * k;
        return new ScreenRect(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h);
    }
}
