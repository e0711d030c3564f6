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
/// inset for the fit), fit its landmarks, solve the head pose. How the face is found is the detector's
/// track's mode: followed from its landmarks (<see cref="LandmarkFollow"/>, searched for only to acquire and
/// confirm it), searched around the last face, or searched in the whole frame. The caller owns the
/// detectors; the pose solution is chained from frame to frame with the selfie's settings unless
/// others are given.
/// </summary>
public sealed class FrameTracker(FaceLandmarkDetector landmarks, HaarFaceDetector? haar = null, HeadPoseSettings? settings = null) : IDisposable
{
    private HeadPoseSolver? solver;
    private PinholeCamera? camera;
    private readonly LandmarkFollow follow = new();
    // The fit's points, reused from frame to frame.
    private readonly List<Point2f> points = [];

    public HeadPoseSettings Settings { get; } = settings ?? HeadPoseSettings.Selfie;

    private FaceSearchMode Mode => haar?.Track.Mode ?? landmarks.Track.Mode;

    /// <summary>Runs the step on an RGBA frame matrix. The landmark list is the tracker's own and holds the next frame's points after that frame.</summary>
    public TrackedFrame Process(Mat rgba)
    {
        long start = Stopwatch.GetTimestamp();
        landmarks.SetImage(rgba);
        bool following = Mode == FaceSearchMode.Landmarks;
        if (!following)
            follow.Stop();
        FaceRect? face;
        FaceRect fitBox;
        SearchArea area;
        bool anchor = false;
        if (following && follow.IsFollowing && !follow.ConfirmDue)
        {
            face = fitBox = follow.Box;
            area = SearchArea.Landmarks;
        }
        else
        {
            // A confirmation looks for the followed face at a lower threshold than an acquisition: it knows where to look.
            face = FindFace(rgba, follow.IsFollowing ? LandmarkFollow.ConfirmThreshold : 0.0, out fitBox, out area, out bool sure);
            if (following && follow.IsFollowing)
            {
                if (face is { } found && FaceTrack.Overlap(found, follow.Box) >= FaceTrack.SameFaceOverlap)
                {
                    // Confirmed: the detector's box replaces the followed one only when it lies beyond the dead zone.
                    FaceRect chosen = follow.Confirmed(fitBox);
                    anchor = chosen == fitBox;
                    if (!anchor)
                    {
                        face = fitBox = chosen;
                        area = SearchArea.Landmarks;
                    }
                }
                else if (face != null && sure)
                {
                    // The search sees a face elsewhere, as surely as it acquires one: it is trusted over points that may have run off.
                    anchor = true;
                }
                else if (follow.ConfirmMissed())
                {
                    // A turned head escapes the frontal detector; its landmarks still follow it.
                    face = fitBox = follow.Box;
                    area = SearchArea.Landmarks;
                }
            }
            else
            {
                anchor = following && face != null;
            }
        }
        double detectMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (face == null)
            return new TrackedFrame(null, null, null, detectMs, 0, 0, area);

        start = Stopwatch.GetTimestamp();
        CollectionsMarshal.SetCount(points, landmarks.PartCount);
        bool fitted = landmarks.FitLandmarks(fitBox, CollectionsMarshal.AsSpan(points));
        if (fitted && following)
        {
            var fit = CollectionsMarshal.AsSpan(points);
            if (anchor)
                follow.Acquired(fitBox, fit, rgba);
            else if (follow.Follow(fit))
            {
                // The face moved beyond the dead zone since the last frame: fitted again in the box its points now call for,
                // so that a fast face is not fitted in a box a frame behind it.
                face = fitBox = follow.Box;
                landmarks.FitLandmarks(fitBox, fit);
            }
            if (!anchor && !follow.Check(rgba))
            {
                // What the box holds is no longer the face (it left, or was covered): nothing is tracked on this frame.
                landmarks.Track.Reset();
                haar?.Track.Reset();
                return new TrackedFrame(null, null, null, detectMs, Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0, SearchArea.None);
            }
            follow.Follow(fit, ahead: true);
        }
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

    /// <param name="sure">The face passed the acquisition threshold (dlib's default; a cascade has no score).</param>
    private FaceRect? FindFace(Mat rgba, double adjustThreshold, out FaceRect fitBox, out SearchArea area, out bool sure)
    {
        sure = true;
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
        FaceDetection? face = landmarks.FindFace(adjustThreshold);
        area = landmarks.Track.LastArea;
        if (face is not { } f)
        {
            fitBox = default;
            return null;
        }
        fitBox = f.Rect;
        sure = f.Score >= 0;
        return fitBox;
    }

    /// <summary>How many of the pose solves so far the guard tried again from the frontal guess.</summary>
    public int PoseRetries => solver?.Retries ?? 0;

    /// <summary>Frees the pose solver's native matrices and the follow's pictures; the detectors stay their owner's.</summary>
    public void Dispose()
    {
        solver?.Dispose();
        solver = null;
        follow.Dispose();
    }
}
