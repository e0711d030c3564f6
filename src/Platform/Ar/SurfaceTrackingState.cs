namespace ArStudio.Platform.Ar;

/// <summary>Whether a surface session knows where the ground is.</summary>
public enum SurfaceTrackingState
{
    /// <summary>The tracker is not running.</summary>
    Stopped,

    /// <summary>Running, waiting for the camera's first frames to find the ground.</summary>
    Initializing,

    /// <summary>The camera pose relative to the ground is current.</summary>
    Tracking,

    /// <summary>The ground was found before but is not seen now; the pose is the last known one.</summary>
    Lost,
}
