using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using Raylib_cs;

namespace ArStudio.TestSupport;

/// <summary>
/// A painter that takes a frame's 2D drawing and finds what a person could not read: a text that lies on another
/// text or under a later fill, and a text whose contrast with what lies under it is below 4.5:1. Texts are
/// measured with the window's own font; everything is clipped as drawn.
/// </summary>
public sealed class LayoutProbe(IPainter2D measure) : IPainter2D
{
    public readonly record struct Shape(string? Text, ScreenRect Rect, Color Color);

    private readonly Stack<ScreenRect> _clips = new();

    /// <summary>Fills and texts in drawing order (fills have no text).</summary>
    public List<Shape> Drawn { get; } = new();

    public void FillRect(ScreenRect rect, Color color) => Add(null, rect, color);
    public void FillRoundedRect(ScreenRect rect, float roundness, Color color) => Add(null, rect, color);
    public void StrokeRect(ScreenRect rect, float thickness, Color color) { }
    public void StrokeRoundedRect(ScreenRect rect, float roundness, float thickness, Color color) { }
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawTexture(Texture2D texture, ScreenRect source, ScreenRect destination, Color tint) { }
    public Vector2 MeasureText(string text, float size) => measure.MeasureText(text, size);

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        var extent = measure.MeasureText(text, size);
        Add(text, new ScreenRect(position.X, position.Y, extent.X, extent.Y), color);
    }

    public void PushClip(ScreenRect rect) => _clips.Push(_clips.Count > 0 ? UiTree.Intersect(_clips.Peek(), rect) : rect);
    public void PopClip() => _clips.Pop();

    private void Add(string? text, ScreenRect rect, Color color)
    {
        if (_clips.Count > 0) rect = UiTree.Intersect(_clips.Peek(), rect);
        if (rect.Width > 0.5f && rect.Height > 0.5f && color.A > 0) Drawn.Add(new Shape(text, rect, color));
    }

    /// <summary>Texts drawn on texts, and texts a later fill covers (a control over them), as readable lines.</summary>
    public IEnumerable<string> Overlaps()
    {
        for (int i = 0; i < Drawn.Count; i++)
        {
            if (Drawn[i].Text is not { } text || Drawn[i].Color.A < 32) continue;
            var glyphs = Inset(Drawn[i].Rect, 2f);
            for (int j = i + 1; j < Drawn.Count; j++)
            {
                var other = Drawn[j];
                if (other.Color.A < 32 || Area(UiTree.Intersect(glyphs, other.Rect)) < 4f) continue;
                yield return other.Text is { } on
                    ? $"\"{text}\" and \"{on}\" are drawn over each other"
                    : $"\"{text}\" at {Describe(Drawn[i].Rect)} lies under a fill at {Describe(other.Rect)}";
            }
        }
    }

    /// <summary>Texts that show through a translucent fill drawn over them (an open list or dialog must hide what it covers).</summary>
    public IEnumerable<string> SeeThrough()
    {
        for (int i = 0; i < Drawn.Count; i++)
        {
            if (Drawn[i].Text is not { } text || Drawn[i].Color.A < 32) continue;
            var glyphs = Inset(Drawn[i].Rect, 2f);
            foreach (var over in Drawn.Skip(i + 1))
                if (over.Text is null && over.Color.A is >= 32 and < 255 && Area(UiTree.Intersect(glyphs, over.Rect)) >= 4f)
                {
                    yield return $"\"{text}\" shows through a fill of alpha {over.Color.A} at {Describe(over.Rect)}";
                    break;
                }
        }
    }

    /// <summary>
    /// Texts whose contrast against the fills under them (at their start, middle and end, so that a text running off
    /// its backing is found) is below <paramref name="least"/>; a translucent stack is judged over the worst picture.
    /// </summary>
    public IEnumerable<string> PoorContrast(double least = UiContrast.TextMinimum)
    {
        for (int i = 0; i < Drawn.Count; i++)
        {
            if (Drawn[i].Text is not { } text || Drawn[i].Color.A < 32) continue;
            var r = Drawn[i].Rect;
            float y = r.Y + r.Height / 2, inset = Math.Min(4f, r.Width / 2);
            foreach (float x in new[] { r.X + inset, r.X + r.Width / 2, r.X + r.Width - inset })
            {
                var under = new Color(0, 0, 0, 0);
                for (int j = 0; j < i; j++)
                    if (Drawn[j].Text is null && Drawn[j].Rect.Contains(new Vector2(x, y)))
                        under = Drawn[j].Color.A == 255 ? Drawn[j].Color : UiContrast.Over(Drawn[j].Color, under);
                double ratio = UiContrast.Ratio(Drawn[i].Color, under);
                if (ratio >= least) continue;
                yield return $"\"{text}\" has contrast {ratio:0.0}:1 on {(under.A == 0 ? "the picture" : $"({under.R}, {under.G}, {under.B}, {under.A})")}";
                break;
            }
        }
    }

    public static float Area(ScreenRect r) => r.Width * r.Height;

    private static ScreenRect Inset(ScreenRect r, float by) => new(r.X + by, r.Y + by, Math.Max(0, r.Width - 2 * by), Math.Max(0, r.Height - 2 * by));

    private static string Describe(ScreenRect r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";
}
