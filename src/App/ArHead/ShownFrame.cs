using ArStudio.Vision.Pose;

namespace ArStudio.App.ArHead;

/// <summary>What tracking found on one frame, for the main thread to show: the face, its landmark reading and its pose.</summary>
/// <param name="FaceFound">A face was found and its landmarks fitted.</param>
/// <param name="PointCount">How many landmarks were fitted.</param>
/// <param name="Reading">The eyes and mouth read from the landmarks; null when no head model has that many points.</param>
/// <param name="Solution">The pose solve; null without a reading or when the solve found none.</param>
/// <param name="Failure">Why tracking failed on this frame, or null.</param>
internal sealed record ShownFrame(bool FaceFound, int PointCount, LandmarkReading? Reading, HeadPoseSolution? Solution, string? Failure)
{
    /// <summary>No face (or a frame that was not searched).</summary>
    public static readonly ShownFrame Nothing = new(false, 0, null, null, null);
}
