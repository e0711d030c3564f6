using ArStudio.Platform.Rendering;

namespace ArStudio.TestSupport;

/// <summary>A frame renderer with no 3D passes whose painter remembers what the UI and the GUI pass drew, in order.</summary>
public sealed class RecordingRenderer : IFrameRenderer
{
    public RecordingPainter Recorded { get; } = new();
    public IPainter2D Painter => Recorded;
    public void BeginFrame() { }
    public void EndFrame() { }
}
