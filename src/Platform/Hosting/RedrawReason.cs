namespace ArStudio.Platform.Hosting;

/// <summary>Why the window host drew a frame's picture (<see cref="None"/>: it kept the last one).</summary>
public enum RedrawReason
{
    None,
    Requested,
    WindowSize,
    Ui,
    Textures,
    Scene,
    Animation,
    Filming,
    KeepAlive,
}
