using ArStudio.Vision.Pose;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.Vision.Tracking;

/// <summary>
/// What one frame yielded: the face (or null) and which search found it, its landmarks, the points the pose was
/// solved on (the landmarks steadied, or the landmarks themselves), the head pose, and the time each step took.
/// The point lists are the tracker's own: they hold the next frame's points once it is processed.
/// </summary>
public readonly record struct TrackedFrame(
    FaceRect? Face,
    IReadOnlyList<Point2f>? Landmarks,
    HeadPoseSolution? Pose,
    double DetectMilliseconds,
    double FitMilliseconds,
    double SolveMilliseconds,
    SearchArea Search = SearchArea.None,
    IReadOnlyList<Point2f>? Steadied = null);
