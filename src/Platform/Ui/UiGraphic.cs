using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.Platform.Ui;

/// <summary>Something a UI element draws in its rectangle; a raycast target also catches the pointer.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>True: the pointer over this graphic hits its element.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws in <paramref name="rect"/> (pixels) with the canvas groups' <paramref name="alpha"/>.</summary>
    public abstract void Paint(IPainter2D painter, ScreenRect rect, float alpha);

    public static Color Fade(Color color, float alpha) =>
        new(color.R, color.G, color.B, (byte)Math.Clamp(color.A * alpha, 0f, 255f));
}
