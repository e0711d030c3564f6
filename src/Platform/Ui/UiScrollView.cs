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

    public void Drag(UiPointer pointer) => Offset -= pointer.Delta.Y / Scale;

    public void EndDrag(UiPointer pointer) { }

    public void Scroll(float notches) => Offset -= notches * WheelStep;

    private float Scale => Canvas.Above(Owner)?.Scale ?? 1f;

    internal void Arrange(ScreenRect rect, float scale)
    {
        if (Content is null) return;
        float max = MathF.Max(0f, Content.Height - rect.Height / scale);
        Offset = Math.Clamp(Offset, 0f, max);
        Content.Position = Content.Position with { Y = -Offset };
    }
}
