namespace ArStudio.Platform.Rendering;

/// <summary>
/// Films scene cameras apart from the screen: what they see and the camera-space canvases in front of them, but
/// not the screen-space UI. Offered by a host with a GPU.
/// </summary>
public interface ICameraCapture
{
    /// <summary>Raised on the main thread once each frame has been drawn.</summary>
    event Action? FrameDrawn;

    /// <summary>Raised on the main thread for a frame that kept the last picture drawn: nothing it is made of changed.</summary>
    event Action? FrameKept;

    /// <summary>Draws <paramref name="cameras"/> into an offscreen target of the given size and reads it into <paramref name="rgba"/> (rows bottom first).</summary>
    void RenderCameras(IReadOnlyList<SceneCamera> cameras, int width, int height, byte[] rgba);
}
