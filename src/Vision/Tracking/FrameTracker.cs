using System.Diagnostics;
using System.Runtime.InteropServices;
using ArStudio.Vision.Detection;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Pose;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.Vision.Tracking;

/// <summary>
/// The per-frame step of head tracking: find the face (dlib HOG, or a Haar cascade whose rectangle is
/// inset for the fit; tracked or whole-frame as the detector's track says), fit its landmarks, solve the head pose. The caller owns the
/// detectors; the pose solution is chained from frame to frame with the selfie's settings unless
/// others are given, so that what this measures is what the selfie runs.
/// </summary>
public sealed class FrameTracker(FaceLandmarkDetector landmarks, HaarFaceDetector? haar = null, HeadPoseSettings? settings = null) : IDisposable
{
    private HeadPoseSolver? solver;
    private PinholeCamera? camera;
    // The fit's points, reused from frame to frame.
    private readonly List<Point2f> points = [];

    public HeadPoseSettings Settings { get; } = settings ?? HeadPoseSettings.Selfie;

    /// <summary>Runs the step on an RGBA frame matrix. The landmark list is the tracker's own and holds the next frame's points after that frame.</summary>
    public TrackedFrame Process(Mat rgba)
    {
        long start = Stopwatch.GetTimestamp();
        landmarks.SetImage(rgba);
        FaceRect? face = FindFace(rgba, out FaceRect fitBox, out SearchArea area);
        double detectMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (face == null)
            return new TrackedFrame(null, null, null, detectMs, 0, 0, area);

        start = Stopwatch.GetTimestamp();
        CollectionsMarshal.SetCount(points, landmarks.PartCount);
        bool fitted = landmarks.FitLandmarks(fitBox, CollectionsMarshal.AsSpan(points));
        double fitMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (!fitted)
            return new TrackedFrame(face, null, null, detectMs, fitMs, 0, area);

        start = Stopwatch.GetTimestamp();
        if (camera == null || camera.Width != rgba.Cols || camera.Height != rgba.Rows)
            camera = new PinholeCamera(rgba.Cols, rgba.Rows);
        if (solver == null)
            solver = new HeadPoseSolver(camera, Settings);
        else if (!ReferenceEquals(solver.Camera, camera))
            solver.Camera = camera;
        HeadPoseSolution? pose = solver.Solve(points);
        double solveMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return new TrackedFrame(face, points, pose, detectMs, fitMs, solveMs, area);
    }

    private FaceRect? FindFace(Mat rgba, out FaceRect fitBox, out SearchArea area)
    {
        if (haar != null)
        {
            Rect? found = haar.FindFace(rgba);
            area = haar.Track.LastArea;
            if (found is not { } r)
            {
                fitBox = default;
                return null;
            }
            var rect = new FaceRect(r.X, r.Y, r.Width, r.Height);
            fitBox = rect.InsetForLandmarks();
            return rect;
        }
        FaceDetection? face = landmarks.FindFace();
        area = landmarks.Track.LastArea;
        if (face is not { } f)
        {
            fitBox = default;
            return null;
        }
        fitBox = f.Rect;
        return fitBox;
    }

    /// <summary>How many of the pose solves so far the guard tried again from the frontal guess.</summary>
    public int PoseRetries => solver?.Retries ?? 0;

    /// <summary>Frees the pose solver's native matrices; the detectors stay their owner's.</summary>
    public void Dispose()
    {
        solver?.Dispose();
        solver = null;
    }
}
