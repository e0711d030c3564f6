namespace ArStudio.Platform.Rendering;

/// <summary>A component that draws in the 3D passes of the cameras whose culling mask includes its object's layer.</summary>
public interface IDrawable3D
{
    void Draw(RenderContext context);
}
