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
    void DrawText(string text, Vector2 position, float size, Color color);
    Vector2 MeasureText(string text, float size);
    void DrawTexture(Texture2D texture, ScreenRect source, ScreenRect destination, Color tint);
    void PushClip(ScreenRect rect);
    void PopClip();
}
