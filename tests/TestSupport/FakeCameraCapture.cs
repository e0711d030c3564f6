using ArStudio.Platform.Rendering;

namespace ArStudio.TestSupport;

/// <summary>A camera capture without a GPU: the test says when a frame was drawn; the pictures are left blank.</summary>
public sealed class FakeCameraCapture : ICameraCapture
{
    public event Action? FrameDrawn;
    public event Action? FrameKept;

    /// <summary>What the window host does once a frame is on the screen.</summary>
    public void Drawn() => FrameDrawn?.Invoke();

    /// <summary>What the window host does for a frame that kept the last picture.</summary>
    public void Kept() => FrameKept?.Invoke();

    public void RenderCameras(IReadOnlyList<SceneCamera> cameras, int width, int height, byte[] rgba) { }
}
