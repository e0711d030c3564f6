namespace ArStudio.Platform.Rendering;

/// <summary>A component that draws in the 3D passes of the cameras whose culling mask includes its object's layer.</summary>
public interface IDrawable3D
{
    void Draw(RenderContext context);

    /// <summary>
    /// Adds everything its picture depends on besides its object's world transform to <paramref name="state"/>, so the
    /// window can keep a picture in which nothing changed; false when it changes by itself (animation, particles)
    /// and must be drawn every frame, which is what a drawable that says nothing gets.
    /// </summary>
    bool AddDrawState(ref HashCode state) => false;
}
