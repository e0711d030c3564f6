using System.Diagnostics;
using ArStudio.Vision.Detection;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.Vision.Tracking;

/// <summary>
/// The per-frame step of head tracking: find the first face (dlib HOG, or a Haar cascade whose
/// rectangle is inset for the fit), fit its landmarks, solve the head pose. The caller owns the
/// detectors; the pose solution is chained from frame to frame with the selfie's settings unless
/// others are given, so that what this measures is what the selfie runs.
/// </summary>
public sealed class FrameTracker(FaceLandmarkDetector landmarks, HaarFaceDetector? haar = null, HeadPoseSettings? settings = null) : IDisposable
{
    private HeadPoseSolver? solver;

    public HeadPoseSettings Settings { get; } = settings ?? HeadPoseSettings.Selfie;

    /// <summary>Runs the step on an RGBA frame matrix.</summary>
    public TrackedFrame Process(Mat rgba)
    {
        long start = Stopwatch.GetTimestamp();
        landmarks.SetImage(rgba);
        FaceRect? face = FindFace(rgba, out FaceRect fitBox);
        double detectMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (face == null)
            return new TrackedFrame(null, null, null, detectMs, 0, 0);

        start = Stopwatch.GetTimestamp();
        List<Point2f>? points = landmarks.FitLandmarks(fitBox);
        double fitMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (points == null)
            return new TrackedFrame(face, null, null, detectMs, fitMs, 0);

        start = Stopwatch.GetTimestamp();
        var camera = new PinholeCamera(rgba.Cols, rgba.Rows);
        if (solver == null)
            solver = new HeadPoseSolver(camera, Settings);
        else if (solver.Camera != camera)
            solver.Camera = camera;
        HeadPoseSolution? pose = solver.Solve(points);
        double solveMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return new TrackedFrame(face, points, pose, detectMs, fitMs, solveMs);
    }

    private FaceRect? FindFace(Mat rgba, out FaceRect fitBox)
    {
        if (haar != null)
        {
            IReadOnlyList<Rect> found = haar.Detect(rgba);
            if (found.Count == 0)
            {
                fitBox = default;
                return null;
            }
            var rect = new FaceRect(found[0].X, found[0].Y, found[0].Width, found[0].Height);
            fitBox = rect.InsetForLandmarks();
            return rect;
        }
        IReadOnlyList<FaceDetection> faces = landmarks.DetectFaces();
        if (faces.Count == 0)
        {
            fitBox = default;
            return null;
        }
        fitBox = faces[0].Rect;
        return fitBox;
    }

    /// <summary>Frees the pose solver's native matrices; the detectors stay their owner's.</summary>
    public void Dispose()
    {
        solver?.Dispose();
        solver = null;
    }
}
