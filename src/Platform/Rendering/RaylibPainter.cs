/*
 * Forwards each call straight to raylib's immediate drawing, so it belongs between raylib's begin
 * and end of a frame. Text drawing and measuring share the same font and spacing helpers, which
 * keeps measured sizes equal to what is drawn. The only state besides the font is a stack of clip
 * rectangles, which callers keep balanced by pairing PushClip with PopClip.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>The window host's painter on raylib. Text uses <see cref="Font"/> when one is set, else raylib's built-in font.</summary>
public sealed class RaylibPainter : IPainter2D
{
    /// <summary>
    /// Each entry is already cut to the one beneath it, so the top alone is the clip in force.
    /// </summary>
    private readonly Stack<ScreenRect> _clips = new();

    public IPainterFont? Font { get; set; }

    public void FillRect(ScreenRect rect, Color color) =>
        Raylib.DrawRectangleRec(ToRec(rect), color);

    public void FillRoundedRect(ScreenRect rect, float roundness, Color color) =>
        Raylib.DrawRectangleRounded(ToRec(rect), roundness, 8, color);

    public void StrokeRect(ScreenRect rect, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(ToRec(rect), thickness, color);

    public void StrokeRoundedRect(ScreenRect rect, float roundness, float thickness, Color color) =>
        Raylib.DrawRectangleRoundedLinesEx(ToRec(rect), roundness, 8, thickness, color);

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color)
    {
        // One segment per 4 degrees, but at least 8: a full circle gets 90, while a 20 degree arc
        // would get 5 and is raised to 8.
        int segments = Math.Max(8, (int)(MathF.Abs(endDegrees - startDegrees) / 4f));
        Raylib.DrawRing(center, innerRadius, outerRadius, startDegrees, endDegrees, segments, color);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Raylib.DrawLineEx(from, to, thickness, color);

    public void DrawText(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(FontFor(text, size), text, position, size, Spacing(size), color);

    public Vector2 MeasureText(string text, float size) =>
        Raylib.MeasureTextEx(FontFor(text, size), text, size, Spacing(size));

    private Font FontFor(string text, float size) => Font?.FontFor(text, size) ?? Raylib.GetFontDefault();

    /// <summary>
    /// The built-in font gets a gap that grows with size, 2 pixels at size 20; a set font gets no
    /// extra gap.
    /// </summary>
    private float Spacing(float size) => Font is null ? size / 10f : 0f;

    public void DrawTexture(Texture2D texture, ScreenRect source, ScreenRect destination, Color tint) =>
        Raylib.DrawTexturePro(texture, ToRec(source), ToRec(destination), Vector2.Zero, 0f, tint);

    public void PushClip(ScreenRect rect)
    {
        // Raylib holds a single scissor rectangle and does not nest them, so nesting is done here:
        // a clip spanning x 80 to 130 inside one spanning 0 to 100 becomes 80 to 100.
        if (_clips.TryPeek(out var outer)) rect = Intersect(outer, rect);
        _clips.Push(rect);
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Max(0, rect.Width), (int)MathF.Max(0, rect.Height));
    }

    public void PopClip()
    {
        _clips.TryPop(out _);
        Raylib.EndScissorMode();
        // Ending scissor mode removes clipping altogether, so the enclosing clip, if any, has to
        // be set again.
        if (_clips.TryPeek(out var r))
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Max(0, r.Width), (int)MathF.Max(0, r.Height));
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.X + a.Width, b.X + b.Width), btm = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not overlap give zero size rather than a negative one: spans 0 to 10
        // and 20 to 30 give x 20, width 0.
        return new ScreenRect(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }

    private static Rectangle ToRec(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);
}
