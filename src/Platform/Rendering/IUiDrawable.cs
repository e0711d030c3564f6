namespace ArStudio.Platform.Rendering;

/// <summary>A component that draws in the UI pass, after every camera, in ascending <see cref="SortOrder"/>.</summary>
public interface IUiDrawable
{
    int SortOrder { get; }
    void DrawUi(IPainter2D painter);
}
