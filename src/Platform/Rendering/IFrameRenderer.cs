namespace ArStudio.Platform.Rendering;

/// <summary>
/// What a host gives the engine to draw a frame with: the scene's 3D passes before the UI, the painter the UI
/// and the GUI pass draw with, and what ends the frame. The headless host's draws nothing.
/// </summary>
public interface IFrameRenderer
{
    IPainter2D Painter { get; }

    /// <summary>Starts the frame: its target, the cameras' 3D passes.</summary>
    void BeginFrame();

    /// <summary>Ends the frame after the UI and GUI pass (shows it).</summary>
    void EndFrame();
}
