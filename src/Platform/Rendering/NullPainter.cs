/*
 * Lets drawing code run without a window or graphics device: the drawing and clip calls do nothing
 * and keep no state, and only text measuring returns a value, so layout still gets usable sizes.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>The headless host's painter: draws nothing, measures text as if every glyph were half the size wide.</summary>
public sealed class NullPainter : IPainter2D
{
    public void FillRect(ScreenRect rect, Color color) { }
    public void FillRoundedRect(ScreenRect rect, float roundness, Color color) { }
    public void StrokeRect(ScreenRect rect, float thickness, Color color) { }
    public void StrokeRoundedRect(ScreenRect rect, float roundness, float thickness, Color color) { }
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color) { }
    /// <summary>
    /// Depends only on the character count, so results are repeatable: "abcd" at size 20 gives (40,
    /// 20). Empty text has zero width but full height, and line breaks add no height.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void DrawTexture(Texture2D texture, ScreenRect source, ScreenRect destination, Color tint) { }
    public void PushClip(ScreenRect rect) { }
    public void PopClip() { }
}
