/*
 * Turns the pointer's horizontal position into a value and draws it as a track, a fill and a round
 * knob. Drag maps the pointer onto the element's screen rectangle and assigns Value, whose setter
 * clamps, stores and raises ValueChanged. Paint reads the stored value back through
 * NormalizedValue.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.Platform.Ui;

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>: press or drag on it to set the value.</summary>
public sealed class UiSlider : UiGraphic, IUiDragHandler
{
    private float _value;

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public Color TrackColor { get; set; } = UiTheme.Track;
    public Color FillColor { get; set; } = UiTheme.Accent;

    public event Action<float>? ValueChanged;

    /// <summary>The value, kept within [Min, Max].</summary>
    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp throws when its minimum exceeds its maximum, so a reversed range yields
            // Min instead.
            float v = Max >= Min ? Math.Clamp(value, Min, Max) : Min;
            // An unchanged value raises no event, so a handler may write the same value back
            // without looping.
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value's position between Min and Max, 0 to 1.</summary>
    public float NormalizedValue => Max > Min ? (_value - Min) / (Max - Min) : 0f;

    public void Drag(UiPointer pointer)
    {
        if (!Interactable) return;
        var rect = GetComponent<UiRect>()?.ScreenRect;
        if (rect is not { Width: > 0 } r) return;
        // With Min 10, Max 20 and a 200-pixel rectangle at X 100, a pointer at 150 gives 10 + 0.25
        // * 10 = 12.5.
        Value = Min + Math.Clamp((pointer.Position.X - r.X) / r.Width, 0f, 1f) * (Max - Min);
    }

    public void EndDrag(UiPointer pointer) { }

    public override void Paint(IPainter2D painter, ScreenRect rect, float alpha)
    {
        float track = MathF.Max(4f, rect.Height * 0.22f);
        float y = rect.Y + (rect.Height - track) / 2f;
        painter.FillRoundedRect(new ScreenRect(rect.X, y, rect.Width, track), 1f, Fade(TrackColor, alpha));
        float x = rect.X + rect.Width * NormalizedValue;
        if (x > rect.X) painter.FillRoundedRect(new ScreenRect(rect.X, y, x - rect.X, track), 1f, Fade(FillColor, alpha));
        float knob = rect.Height * 0.42f;
        painter.FillRing(new Vector2(x, rect.Y + rect.Height / 2f), 0f, knob, 0f, 360f, Fade(Color, alpha));
    }
}
