namespace ArStudio.Platform.Rendering;

/// <summary>
/// A component that draws in the UI pass, after every camera, in ascending <see cref="SortOrder"/>; those
/// <see cref="AboveOverlay"/> draw after the immediate overlay of the GUI pass instead.
/// </summary>
public interface IUiDrawable
{
    int SortOrder { get; }

    /// <summary>Drawn over the scenes' immediate overlay (the app's own menu), not under it.</summary>
    bool AboveOverlay => false;

    void DrawUi(IPainter2D painter);
}
