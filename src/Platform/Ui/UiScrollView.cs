using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>
/// A vertically scrolling viewport: it clips its children and moves <see cref="Content"/> (a child
/// laid along its top edge) by dragging or by the wheel, never past either end.
/// </summary>
public sealed class UiScrollView : Component, IUiDragHandler, IUiScrollHandler
{
    /// <summary>UI units scrolled per wheel notch.</summary>
    public const float WheelStep = 60f;

    public UiRect? Content { get; set; }

    /// <summary>How far the content is scrolled up, in UI units (0: its top is at the viewport's top).</summary>
    public float Offset { get; set; }

    private float _range;
    private float? _pendingPosition;
    private float _reportedPosition = float.NaN;

    /// <summary>The vertical position after a layout moved it, 0 (bottom) to 1 (top).</summary>
    public event Action<float>? ValueChanged;

    /// <summary>
    /// The vertical position, 1 with the content's top at the viewport's top, 0 with its bottom at the bottom (1 while it
    /// fits). Set before the first layout, it is applied once the content is taller than the viewport.
    /// </summary>
    public float VerticalNormalizedPosition
    {
        get => _pendingPosition ?? (_range <= 0f ? 1f : 1f - Offset / _range);
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (_range > 0f) Offset = (1f - v) * _range;
            else _pendingPosition = v;
        }
    }

    public void Drag(UiPointer pointer) => Offset -= pointer.Delta.Y / Scale;

    public void EndDrag(UiPointer pointer) { }

    public void Scroll(float notches) => Offset -= notches * WheelStep;

    private float Scale => Canvas.Above(Owner)?.Scale ?? 1f;

    internal void Arrange(ScreenRect rect, float scale)
    {
        if (Content is null) return;
        _range = MathF.Max(0f, Content.Height - rect.Height / scale);
        if (_pendingPosition is { } pending && _range > 0f)
        {
            Offset = (1f - pending) * _range;
            _pendingPosition = null;
        }
        Offset = Math.Clamp(Offset, 0f, _range);
        Content.Position = Content.Position with { Y = -Offset };
        if (_pendingPosition is not null) return;
        float now = VerticalNormalizedPosition;
        if (now == _reportedPosition) return;
        bool first = float.IsNaN(_reportedPosition);
        _reportedPosition = now;
        if (!first) ValueChanged?.Invoke(now);
    }
}
