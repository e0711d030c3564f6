/*
 * Records draw calls instead of painting, so a test can check what a UI pass asked for. Each list
 * keeps the order of its own calls, but the order between lists is not kept. Nothing here clears
 * them, so entries add up over repeated passes.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.TestSupport;

/// <summary>A painter that remembers the texts and shapes drawn, measuring text as the headless painter does.</summary>
public sealed class RecordingPainter : IPainter2D
{
    public List<(string Text, Vector2 At, float Size, Color Color)> Texts { get; } = new();
    public List<(ScreenRect Rect, Color Color)> Fills { get; } = new();
    public List<(float Start, float End)> Rings { get; } = new();
    public List<(ScreenRect Source, ScreenRect Destination)> Textures { get; } = new();

    public void FillRect(ScreenRect rect, Color color) => Fills.Add((rect, color));
    /// <summary>
    /// Lands in the same list as plain rectangles, without its roundness, so the two can't be told
    /// apart.
    /// </summary>
    public void FillRoundedRect(ScreenRect rect, float roundness, Color color) => Fills.Add((rect, color));
    public void StrokeRect(ScreenRect rect, float thickness, Color color) { }
    public void StrokeRoundedRect(ScreenRect rect, float roundness, float thickness, Color color) { }
    /// <summary>
    /// Keeps only the angles, in degrees; centre, radii and colour are dropped.
    /// </summary>
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) => Rings.Add((startDegrees, endDegrees));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color) => Texts.Add((text, position, size, color));
    /// <summary>
    /// Each character counts as half the size wide: "abcd" at size 20 measures 40 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void DrawTexture(Texture2D texture, ScreenRect source, ScreenRect destination, Color tint) => Textures.Add((source, destination));
    /// <summary>
    /// Clips are ignored, so shapes outside the clip rectangle are recorded too.
    /// </summary>
    public void PushClip(ScreenRect rect) { }
    public void PopClip() { }
}
