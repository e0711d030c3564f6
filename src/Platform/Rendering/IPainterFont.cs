using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>Supplies the raylib font that can draw a given text at a given pixel size.</summary>
public interface IPainterFont
{
    Font FontFor(string text, float size);
}
