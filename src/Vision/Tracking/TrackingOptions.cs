using ArStudio.Vision.Search;

namespace ArStudio.Vision.Tracking;

/// <summary>
/// What the tracker's next frame does: how it finds the face, and whether the landmarks the pose is solved on are
/// steadied by the One Euro filter first.
/// </summary>
public sealed record TrackingOptions(FaceSearchMode Search = FaceSearchMode.Landmarks, bool SteadyLandmarks = false)
{
    public static readonly TrackingOptions Default = new();
}
