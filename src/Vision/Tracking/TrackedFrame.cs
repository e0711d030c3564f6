using ArStudio.Vision.Pose;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.Vision.Tracking;

/// <summary>What one frame yielded: the face (or null) and which search found it, its landmarks, the head pose, and the time each step took.</summary>
public readonly record struct TrackedFrame(
    FaceRect? Face,
    IReadOnlyList<Point2f>? Landmarks,
    HeadPoseSolution? Pose,
    double DetectMilliseconds,
    double FitMilliseconds,
    double SolveMilliseconds,
    SearchArea Search = SearchArea.None);
