using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Ui;

/// <summary>Text in the element's rectangle: size in UI units, aligned, wrapped at the rectangle's width.</summary>
public class UiText : UiGraphic
{
    private List<TextRun> _runs = new();

    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 18f;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;
    public bool Wrap { get; set; } = true;

    /// <summary>Where the text was drawn last, in pixels (empty before the first draw).</summary>
    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>The styled pieces of <see cref="Text"/>.</summary>
    public virtual IReadOnlyList<TextSpan> Spans() => new[] { new TextSpan(Text) };

    public override void Paint(IPainter2D painter, ScreenRect rect, float alpha)
    {
        float size = FontSize * (Canvas.Above(Owner)?.Scale ?? 1f);
        var spans = Spans();
        _runs = TextLayout.Layout(spans, rect, size, Wrap, Align, VerticalAlign, painter.MeasureText);
        foreach (var run in _runs)
        {
            var span = spans[run.Span];
            var color = Fade(span.Color ?? Color, alpha);
            painter.DrawText(run.Text, new System.Numerics.Vector2(run.Box.X, run.Box.Y), size, color);
            if (span.Link >= 0)
                painter.FillRect(new ScreenRect(run.Box.X, run.Box.Y + size * 1.02f, run.Box.Width, MathF.Max(1f, size / 14f)), color);
        }
    }
}
