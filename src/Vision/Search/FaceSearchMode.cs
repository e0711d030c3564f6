namespace ArStudio.Vision.Search;

/// <summary>How a face detector searches a frame.</summary>
public enum FaceSearchMode
{
    /// <summary>Around the face the last frame found, scaled so the face nears the detector's window; the whole frame on a miss and every so often.</summary>
    Tracked,

    /// <summary>The whole frame every time, taking the first face found.</summary>
    WholeFrame,

    /// <summary>
    /// Follow the face from its landmarks (<see cref="LandmarkFollow"/>): the whole frame is searched to find the
    /// face and, every so often, to confirm it. The per-frame tracker follows; a detector alone searches the whole
    /// frame each time, keeping the tracked face.
    /// </summary>
    Landmarks,
}
