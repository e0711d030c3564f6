using System.Numerics;

namespace ArStudio.Platform.Engine;

/// <summary>A screen rectangle in pixels from the top-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>The immediate-mode overlay handed to behaviours in the GUI pass: controls drawn and read in one call.</summary>
public interface IOverlay
{
    void Label(ScreenRect rect, string text);

    /// <summary>A dark rounded backing, so that labels drawn on it read over any picture.</summary>
    void Panel(ScreenRect rect);

    /// <summary>Draws a horizontal slider showing <paramref name="value"/> and returns the value after this frame's input.</summary>
    float HorizontalSlider(ScreenRect rect, float value, float min, float max);

    /// <summary>Draws a button and returns true in the frame it was clicked.</summary>
    bool Button(ScreenRect rect, string text);
}
