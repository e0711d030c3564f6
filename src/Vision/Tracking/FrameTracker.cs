using System.Diagnostics;
using System.Runtime.InteropServices;
using ArStudio.Vision.Detection;
using ArStudio.Vision.Filters;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Pose;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.Vision.Tracking;

/// <summary>
/// The per-frame step of head tracking that the selfie, <c>track</c> and the filter scene share: find the face
/// (dlib HOG, or a Haar cascade whose rectangle is inset for the fit), fit its landmarks, steady them if asked,
/// solve the head pose. How the face is found is the options' search: followed from its landmarks
/// (<see cref="LandmarkFollow"/>, searched for only to acquire and confirm it), searched around the last face, or
/// searched in the whole frame. The tracker owns its detectors, filter and solver; nothing else touches them.
/// Options and a new detector may be given from another thread while a frame is processed: they apply from the
/// next frame, so a frame never changes what it uses halfway.
/// </summary>
public sealed class FrameTracker : IDisposable
{
    private ILandmarkDetector detector;
    private readonly HaarFaceDetector? haar;
    private readonly HeadPoseSettings settings;
    private HeadPoseSolver? solver;
    private PinholeCamera? frameCamera;
    private OneEuroPointsFilter? filter;
    private readonly LandmarkFollow follow = new();
    private TrackingOptions options;
    private int framesWithoutFace;
    // The fit's and the filter's points, reused from frame to frame.
    private readonly List<Point2f> points = [];
    private readonly List<Point2f> steadied = [];

    // Changes asked for while a frame may be in flight; the next frame takes them.
    private readonly Lock gate = new();
    private TrackingOptions? pendingOptions;
    private ILandmarkDetector? pendingDetector;
    private bool pendingFilterRestart;
    private bool disposed;

    /// <param name="detector">The landmark detector; the tracker disposes it.</param>
    /// <param name="haar">A cascade that finds the face instead of the detector's own search; the tracker disposes it.</param>
    /// <param name="settings">The pose solve's constants; the selfie's unless given.</param>
    public FrameTracker(ILandmarkDetector detector, HaarFaceDetector? haar = null, HeadPoseSettings? settings = null, TrackingOptions? options = null)
    {
        this.detector = detector;
        this.haar = haar;
        this.settings = settings ?? HeadPoseSettings.Selfie;
        this.options = options ?? TrackingOptions.Default;
        ApplySearch(this.options.Search);
    }

    /// <summary>The detector the next frame uses.</summary>
    public ILandmarkDetector Detector
    {
        get { lock (gate) return pendingDetector ?? detector; }
    }

    /// <summary>The chained pose solve, once a frame has been solved; it carries over camera and detector changes.</summary>
    public HeadPoseSolver? Solver => solver;

    /// <summary>How many of the pose solves so far the guard tried again from the frontal guess.</summary>
    public int PoseRetries => solver?.Retries ?? 0;

    /// <summary>Options for the frames from the next one on. Turning the landmark filter on starts it afresh.</summary>
    public void Use(TrackingOptions next)
    {
        lock (gate)
        {
            var current = pendingOptions ?? options;
            if (next.SteadyLandmarks && !current.SteadyLandmarks)
                pendingFilterRestart = true;
            pendingOptions = next;
        }
    }

    /// <summary>A detector (another model) for the frames from the next one on; the one it replaces is disposed then.</summary>
    public void Use(ILandmarkDetector next)
    {
        ILandmarkDetector? unused;
        lock (gate)
        {
            // One given before and never used is not the frame in flight's: it goes now.
            unused = pendingDetector;
            pendingDetector = ReferenceEquals(next, detector) ? null : next;
        }
        if (unused != null && !ReferenceEquals(unused, next))
            unused.Dispose();
    }

    private void TakeChanges()
    {
        ILandmarkDetector? replaced = null;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (pendingDetector != null)
            {
                replaced = detector;
                detector = pendingDetector;
                pendingDetector = null;
                ApplySearch(options.Search);
            }
            if (pendingOptions != null)
            {
                if (pendingOptions.Search != options.Search)
                    ApplySearch(pendingOptions.Search);
                options = pendingOptions;
                pendingOptions = null;
            }
            if (pendingFilterRestart)
            {
                filter?.Reset();
                pendingFilterRestart = false;
            }
        }
        if (replaced == null)
            return;
        replaced.Dispose();
        // Another model has another point count: the filter is made anew for it.
        filter?.Dispose();
        filter = null;
    }

    // A new search starts a new track: a face remembered under the old one is forgotten.
    private void ApplySearch(FaceSearchMode mode)
    {
        framesWithoutFace = 0;
        detector.Track.Mode = mode;
        detector.Track.Reset();
        if (haar != null)
        {
            haar.Track.Mode = mode;
            haar.Track.Reset();
        }
        follow.Stop();
    }

    /// <summary>
    /// Runs the step on a frame matrix (8-bit RGBA, RGB or grey, continuous), solving the pose for
    /// <paramref name="camera"/> (by default a pinhole camera of the frame's size).
    /// </summary>
    public TrackedFrame Process(Mat frame, PinholeCamera? camera = null)
    {
        TakeChanges();
        long start = Stopwatch.GetTimestamp();
        detector.SetImage(frame);
        bool following = options.Search == FaceSearchMode.Landmarks;
        FaceRect? face;
        FaceRect fitBox;
        SearchArea area;
        bool anchor = false;
        if (following && follow.IsFollowing && !follow.ConfirmDue)
        {
            face = fitBox = follow.Box;
            area = SearchArea.Landmarks;
        }
        else if (following && !follow.IsFollowing && framesWithoutFace >= LandmarkFollow.FramesBeforeSlowSearch && framesWithoutFace % 2 == 1)
        {
            // Long without a face: this frame is not searched.
            return Lost(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0, SearchArea.None);
        }
        else
        {
            // The follow acquires a face below the detector's default threshold (a head turning back into view is found sooner;
            // a false face is let go when its confirmations miss) and confirms it lower still: it knows where to look.
            double threshold = !following ? 0.0 : follow.IsFollowing ? LandmarkFollow.ConfirmThreshold : LandmarkFollow.AcquireThreshold;
            face = FindFace(frame, threshold, out fitBox, out area, out bool sure);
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
            return Lost(detectMs, 0, area);

        start = Stopwatch.GetTimestamp();
        CollectionsMarshal.SetCount(points, detector.PartCount);
        bool fitted = detector.FitLandmarks(fitBox, CollectionsMarshal.AsSpan(points));
        if (fitted && following)
        {
            var fit = CollectionsMarshal.AsSpan(points);
            if (anchor)
                follow.Acquired(fitBox, fit, frame);
            else if (follow.Follow(fit))
            {
                // The face moved beyond the dead zone since the last frame: fitted again in the box its points now call for,
                // so that a fast face is not fitted in a box a frame behind it.
                face = fitBox = follow.Box;
                detector.FitLandmarks(fitBox, fit);
            }
            if (!anchor && !follow.Check(frame))
            {
                // What the box holds is no longer the face (it left, or was covered): nothing is tracked on this frame.
                detector.Track.Reset();
                haar?.Track.Reset();
                return Lost(detectMs, Stopwatch.GetElapsedTime(start).TotalMilliseconds, SearchArea.None);
            }
            follow.Follow(fit, ahead: true);
        }
        double fitMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (!fitted)
            return new TrackedFrame(face, null, null, detectMs, fitMs, 0, area);

        framesWithoutFace = 0;
        start = Stopwatch.GetTimestamp();
        IReadOnlyList<Point2f> solved = options.SteadyLandmarks ? Steady(frame) : points;
        HeadPoseSolution? pose = SolverFor(camera ?? FrameCamera(frame)).Solve(solved);
        double solveMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return new TrackedFrame(face, points, pose, detectMs, fitMs, solveMs, area, solved);
    }

    // A lost face starts the landmark filter afresh, so that it does not smooth across the gap.
    private TrackedFrame Lost(double detectMs, double fitMs, SearchArea area)
    {
        framesWithoutFace++;
        filter?.Reset();
        return new TrackedFrame(null, null, null, detectMs, fitMs, 0, area);
    }

    // Frames are taken at the filter's nominal frame rate (camera frames carry no media time).
    private List<Point2f> Steady(Mat frame)
    {
        if (filter?.NumberOfElements != points.Count)
        {
            filter?.Dispose();
            filter = new OneEuroPointsFilter(points.Count);
        }
        return filter.Process(frame, points, steadied)!;
    }

    private PinholeCamera FrameCamera(Mat frame)
    {
        if (frameCamera == null || frameCamera.Width != frame.Cols || frameCamera.Height != frame.Rows)
            frameCamera = new PinholeCamera(frame.Cols, frame.Rows);
        return frameCamera;
    }

    private HeadPoseSolver SolverFor(PinholeCamera camera)
    {
        if (solver == null)
            solver = new HeadPoseSolver(camera, settings);
        else if (!ReferenceEquals(solver.Camera, camera))
            solver.Camera = camera;
        return solver;
    }

    /// <param name="sure">The face passed the acquisition threshold (dlib's default; a cascade has no score).</param>
    private FaceRect? FindFace(Mat frame, double adjustThreshold, out FaceRect fitBox, out SearchArea area, out bool sure)
    {
        sure = true;
        if (haar != null)
        {
            Rect? found = haar.FindFace(frame);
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
        FaceDetection? face = detector.FindFace(adjustThreshold);
        area = detector.Track.LastArea;
        if (face is not { } f)
        {
            fitBox = default;
            return null;
        }
        fitBox = f.Rect;
        sure = f.Score >= 0;
        return fitBox;
    }

    /// <summary>Frees the detectors, the filter, the solver's native matrices and the follow's pictures; call it once no frame is in flight.</summary>
    public void Dispose()
    {
        ILandmarkDetector? pending;
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            pending = pendingDetector;
            pendingDetector = null;
        }
        pending?.Dispose();
        detector.Dispose();
        haar?.Dispose();
        solver?.Dispose();
        solver = null;
        filter?.Dispose();
        follow.Dispose();
    }
}
