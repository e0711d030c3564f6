using System.Numerics;
using ArStudio.Platform.Engine;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>2D drawing in screen pixels (y down), used by the UI and the immediate overlay.</summary>
public interface IPainter2D
{
    void FillRect(ScreenRect rect, Color color);
    void FillRoundedRect(ScreenRect rect, float roundness, Color color);
    void StrokeRect(ScreenRect rect, float thickness, Color color);
    void StrokeRoundedRect(ScreenRect rect, float roundness, float thickness, Color color);

    /// <summary>A ring sector (a pie when <paramref name="innerRadius"/> is 0); angles in degrees, 0 = right, clockwise.</summary>
    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void DrawText(string text, Vector2 position, float size, Color color);
    Vector2 MeasureText(string text, float size);
    void DrawTexture(Texture2D texture, ScreenRect source, ScreenRect destination, Color tint);
    void PushClip(ScreenRect rect);
    void PopClip();
}
