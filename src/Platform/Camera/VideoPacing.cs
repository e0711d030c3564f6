namespace ArStudio.Platform.Camera;

/// <summary>How a video file played as a camera advances.</summary>
public enum VideoPacing
{
    /// <summary>At the file's own frame rate, by the wall clock, looping; frames the app is too slow for are dropped.</summary>
    WallClock,

    /// <summary>
    /// One video frame per engine frame: engine frame n shows video frame (n − 1) modulo the frame count,
    /// as if the video had played since the app started. Makes fixed-length runs and tests repeatable.
    /// </summary>
    PerEngineFrame,
}
