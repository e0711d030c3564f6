namespace ArStudio.Platform.Ar;

/// <summary>Where the floor tracker stands: not started, following the floor, or having lost it.</summary>
public enum FloorTrackingState
{
    /// <summary>No floor found yet since the start or the last reset.</summary>
    Initializing,
    Tracking,
    /// <summary>The floor was found before but not in the latest frame; the world stays where it was last seen.</summary>
    Lost,
}
