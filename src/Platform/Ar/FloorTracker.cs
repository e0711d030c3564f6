using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;

namespace ArStudio.Platform.Ar;

/// <summary>
/// Markerless floor tracking from one camera. The first frame with enough texture in its lower
/// part is taken for floor; the anchor is where that frame's centre ray meets it. Floor corners
/// are followed with pyramidal optical flow against the current keyframe, the keyframe-to-frame
/// homography comes from RANSAC, and each new keyframe is registered against the oldest
/// keyframe that still overlaps so that drift does not pile up. The camera pose relative to the
/// anchor follows from the homography and the camera model. When the floor is lost, each frame
/// tries to find a keyframe again, first by flow from the last pose, then by ORB matches.
/// Frames are 8-bit gray, BGR or RGBA; not thread-safe; <see cref="Reset"/> starts over.
/// </summary>
public sealed class FloorTracker : IDisposable
{
    private readonly FloorTrackerSettings _settings;
    private readonly List<Keyframe> _keyframes = [];
    private readonly Mat _gray = new();
    private readonly Stopwatch _clock = new();
    private FloorCamera? _camera;
    private double[] _floorToReference = Homography.Identity();
    private Keyframe? _key;
    private double[] _keyToCurrent = Homography.Identity();
    private double[] _motion = Homography.Identity();
    private double[] _referenceToCurrent = Homography.Identity();
    private FloorFrame _last = Initial;
    private ORB? _orb;
    private int _sinceRegistered;

    private static readonly FloorFrame Initial = new(FloorTrackingState.Initializing, null, null, null, null, 0);

    public FloorTracker(FloorTrackerSettings? settings = null)
    {
        _settings = settings ?? FloorTrackerSettings.Default;
    }

    public FloorTrackerSettings Settings => _settings;

    public FloorTrackingState State => _last.State;

    /// <summary>The latest result.</summary>
    public FloorFrame Last => _last;

    /// <summary>Forgets the floor: the next frame with enough texture becomes the first tracked frame.</summary>
    public void Reset()
    {
        foreach (var k in _keyframes)
            k.Dispose();
        _keyframes.Clear();
        _key = null;
        _keyToCurrent = Homography.Identity();
        _motion = Homography.Identity();
        _referenceToCurrent = Homography.Identity();
        _last = Initial;
    }

    /// <summary>Tracks one frame (8-bit, 1, 3 (BGR) or 4 (RGBA) channels); the result is also kept in <see cref="Last"/>.</summary>
    public FloorFrame Process(Mat frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Empty() || frame.Depth() != MatType.CV_8U)
            throw new ArgumentException("an 8-bit frame is needed", nameof(frame));
        _clock.Restart();
        switch (frame.Channels())
        {
            case 1: frame.CopyTo(_gray); break;
            case 3: Cv2.CvtColor(frame, _gray, ColorConversionCodes.BGR2GRAY); break;
            case 4: Cv2.CvtColor(frame, _gray, ColorConversionCodes.RGBA2GRAY); break;
            default: throw new ArgumentException("a frame of 1, 3 or 4 channels is needed", nameof(frame));
        }
        if (_camera == null || _camera.Width != _gray.Width || _camera.Height != _gray.Height)
        {
            Reset();
            _camera = new FloorCamera(_gray.Width, _gray.Height, _settings.FocalScale);
        }

        bool tracked = _last.State switch
        {
            FloorTrackingState.Initializing => Start(),
            FloorTrackingState.Tracking => Follow(),
            _ => Relocalise(),
        };
        _last = Result(tracked ? FloorTrackingState.Tracking : _key == null ? FloorTrackingState.Initializing : FloorTrackingState.Lost);
        return _last;
    }

    private FloorFrame Result(FloorTrackingState state)
    {
        double ms = _clock.Elapsed.TotalMilliseconds;
        if (_key == null)
            return Initial with { Milliseconds = ms };
        double[] floorToCurrent = Homography.Multiply(_referenceToCurrent, _floorToReference);
        bool posed = _camera!.TryPose(floorToCurrent, out double[] rotation, out Vector3 position);
        return new FloorFrame(state, Homography.Normalized(_referenceToCurrent), Homography.Apply(_referenceToCurrent, _camera.Centre),
            posed ? rotation : _last.CameraRotation, posed ? position : _last.CameraPosition, ms);
    }

    private bool Start()
    {
        var key = MakeKeyframe(Homography.Identity(), 0);
        if (key.Points.Length < _settings.MinInliers * 2)
        {
            key.Dispose();
            return false;
        }
        _floorToReference = _camera!.FloorToImage(_settings.CameraHeight, _settings.CameraTilt);
        _keyframes.Add(key);
        _key = key;
        _keyToCurrent = Homography.Identity();
        _motion = Homography.Identity();
        _referenceToCurrent = Homography.Identity();
        return true;
    }

    private bool Follow()
    {
        var key = _key!;
        // Constant motion predicts where the keyframe's points went.
        double[] guess = Homography.Multiply(_motion, _keyToCurrent);
        if (!TryTrack(key, guess, out double[] keyToCurrent, out int inliers) || !Plausible(Homography.Multiply(keyToCurrent, key.ReferenceToKey)))
            return false;
        Accept(key, keyToCurrent);
        double scale = Homography.AreaScale(keyToCurrent, _camera!.Centre);
        double limit = _settings.KeyframeScale * _settings.KeyframeScale;
        if (inliers < _settings.KeyframeKeep * key.Points.Length || scale > limit || scale < 1 / limit)
            NewKeyframe();
        else if (++_sinceRegistered >= _settings.RegisterEvery && TryRegisterOlder(_key!.Depth, out var older, out double[] olderToCurrent))
            FollowFrom(older, olderToCurrent);
        return true;
    }

    /// <summary>Takes the frame as tracked from <paramref name="key"/>; the frame-to-frame motion is kept for the next prediction.</summary>
    private void Accept(Keyframe key, double[] keyToCurrent)
    {
        double[] previous = _referenceToCurrent;
        FollowFrom(key, keyToCurrent);
        _motion = Homography.Multiply(_referenceToCurrent, Homography.Invert(previous));
    }

    /// <summary>Follows <paramref name="key"/> from this frame on.</summary>
    private void FollowFrom(Keyframe key, double[] keyToCurrent)
    {
        _key = key;
        _keyToCurrent = keyToCurrent;
        _referenceToCurrent = Homography.Multiply(keyToCurrent, key.ReferenceToKey);
    }

    /// <summary>
    /// Registers this frame directly against the oldest keyframe (fewer links to the reference
    /// than <paramref name="depth"/>) that still overlaps it: a chain through fewer keyframes
    /// drifts less, and a keyframe taken in a blur is left behind once an older one is in view.
    /// </summary>
    private bool TryRegisterOlder(int depth, out Keyframe older, out double[] olderToCurrent)
    {
        _sinceRegistered = 0;
        foreach (var k in _keyframes.OrderBy(k => k.Depth))
        {
            if (k.Depth >= depth)
                break;
            double[] guess = Homography.Multiply(_referenceToCurrent, Homography.Invert(k.ReferenceToKey));
            if (Overlaps(guess) && TryTrack(k, guess, out olderToCurrent, out int inliers) && inliers >= _settings.KeyframeKeep * k.Points.Length)
            {
                older = k;
                return true;
            }
        }
        older = null!;
        olderToCurrent = Homography.Identity();
        return false;
    }

    /// <summary>Takes this frame as the new keyframe, registered first against an older one when it can be.</summary>
    private void NewKeyframe()
    {
        int depth = _key!.Depth + 1;
        if (TryRegisterOlder(_key.Depth, out var older, out double[] olderToCurrent))
        {
            _referenceToCurrent = Homography.Multiply(olderToCurrent, older.ReferenceToKey);
            depth = older.Depth + 1;
        }
        var key = MakeKeyframe(_referenceToCurrent, depth);
        if (key.Points.Length < _settings.MinInliers * 2)
        {
            key.Dispose();
            return;
        }
        _keyframes.Add(key);
        if (_keyframes.Count > _settings.KeyframeCount)
        {
            // The reference frame stays: it anchors the chain.
            var oldest = _keyframes.Skip(1).First(k => k != _key);
            _keyframes.Remove(oldest);
            oldest.Dispose();
        }
        FollowFrom(key, Homography.Identity());
    }

    private bool Relocalise()
    {
        // A short jolt: the floor is often still where the flow left it.
        if (TryTrack(_key!, _keyToCurrent, out double[] keyToCurrent, out int inliers)
            && Plausible(Homography.Multiply(keyToCurrent, _key!.ReferenceToKey)))
        {
            FollowFrom(_key, keyToCurrent);
            _motion = Homography.Identity();
            return true;
        }
        _orb ??= ORB.Create(_settings.RelocaliseFeatures);
        using var mask = FloorMask(_gray);
        using var descriptors = new Mat();
        _orb.DetectAndCompute(_gray, mask, out KeyPoint[] points, descriptors);
        if (points.Length < _settings.MinInliers)
            return false;
        using var matcher = new BFMatcher(NormTypes.Hamming);
        foreach (var key in _keyframes.OrderByDescending(k => k == _key).ThenByDescending(k => k.Depth).Take(_settings.RelocaliseKeyframes))
        {
            key.EnsureOrb(_orb, this);
            if (key.OrbPoints.Length < _settings.MinInliers)
                continue;
            var from = new List<Point2d>();
            var to = new List<Point2d>();
            foreach (var pair in matcher.KnnMatch(key.Descriptors, descriptors, 2))
            {
                if (pair.Length == 2 && pair[0].Distance < 0.8f * pair[1].Distance)
                {
                    from.Add(Wide(key.OrbPoints[pair[0].QueryIdx].Pt));
                    to.Add(Wide(points[pair[0].TrainIdx].Pt));
                }
            }
            if (from.Count < _settings.MinInliers)
                continue;
            using var found = Cv2.FindHomography(from, to, HomographyMethods.Ransac, 4.0, null, _settings.RansacIterations);
            if (found.Empty())
                continue;
            // The ORB homography is coarse; the flow refines it.
            if (TryTrack(key, Homography.FromMat(found), out keyToCurrent, out inliers)
                && Plausible(Homography.Multiply(keyToCurrent, key.ReferenceToKey)))
            {
                FollowFrom(key, keyToCurrent);
                _motion = Homography.Identity();
                return true;
            }
        }
        return false;
    }

    /// <summary>Flow from the keyframe's points (placed by <paramref name="guess"/>) and RANSAC; false under too few inliers.</summary>
    private bool TryTrack(Keyframe key, double[] guess, out double[] keyToCurrent, out int inliers)
    {
        keyToCurrent = guess;
        inliers = 0;
        var predicted = new Point2f[key.Points.Length];
        for (int i = 0; i < predicted.Length; i++)
            predicted[i] = Homography.Apply(guess, key.Points[i]);
        Cv2.CalcOpticalFlowPyrLK(key.Gray, _gray, key.Points, ref predicted, out byte[] status, out _,
            new Size(_settings.FlowWindow, _settings.FlowWindow), _settings.FlowLevels,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03), OpticalFlowFlags.UseInitialFlow);
        var from = new List<Point2d>(predicted.Length);
        var to = new List<Point2d>(predicted.Length);
        for (int i = 0; i < predicted.Length; i++)
        {
            var p = predicted[i];
            if (status[i] == 1 && p.X >= 0 && p.Y >= 0 && p.X < _gray.Width && p.Y < _gray.Height)
            {
                from.Add(Wide(key.Points[i]));
                to.Add(Wide(p));
            }
        }
        if (from.Count < _settings.MinInliers)
            return false;
        using var mask = new Mat();
        using var found = Cv2.FindHomography(from, to, HomographyMethods.Ransac, _settings.InlierThreshold, mask, _settings.RansacIterations);
        if (found.Empty())
            return false;
        inliers = Cv2.CountNonZero(mask);
        keyToCurrent = Homography.FromMat(found);
        if (inliers < _settings.MinInliers)
            return false;
        if (_settings.RefitShare < 1)
            keyToCurrent = Refit(keyToCurrent, from, to, mask);
        return true;
    }

    /// <summary>
    /// The homography fitted again without the inliers it explains worst. A point on something standing on the floor
    /// moves against it by parallax, a little at first: it stays an inlier for a while and pulls the fit. Points the
    /// fit explains within <see cref="FloorTrackerSettings.RefitKeepsBelow"/> always stay, so that a floor with nothing
    /// on it keeps all its points (and the fit its reach to the picture's corners).
    /// </summary>
    private double[] Refit(double[] keyToCurrent, List<Point2d> from, List<Point2d> to, Mat inlierMask)
    {
        var ranked = new List<(double Residual, int Index)>();
        for (int j = 0; j < from.Count; j++)
        {
            if (inlierMask.At<byte>(j) == 0)
                continue;
            var q = Homography.Apply(keyToCurrent, from[j]);
            ranked.Add(((q.X - to[j].X) * (q.X - to[j].X) + (q.Y - to[j].Y) * (q.Y - to[j].Y), j));
        }
        var ordered = ranked.OrderBy(r => r.Residual).ToList();
        int keep = Math.Max(_settings.MinInliers, (int)(ordered.Count * _settings.RefitShare));
        double least = _settings.RefitKeepsBelow * _settings.RefitKeepsBelow;
        var best = ordered.Where((r, k) => k < keep || r.Residual <= least).ToList();
        if (best.Count == ordered.Count) return keyToCurrent;
        using var refit = Cv2.FindHomography(best.Select(b => from[b.Index]), best.Select(b => to[b.Index]), 0);
        return refit.Empty() ? keyToCurrent : Homography.FromMat(refit);
    }

    /// <summary>Whether a camera above the floor could see the reference floor so.</summary>
    private bool Plausible(double[] referenceToCurrent)
    {
        double[] floorToCurrent = Homography.Multiply(referenceToCurrent, _floorToReference);
        if (!_camera!.TryPose(floorToCurrent, out _, out _))
            return false;
        Point2d anchor = Homography.Apply(referenceToCurrent, _camera.Centre);
        return double.IsFinite(anchor.X) && double.IsFinite(anchor.Y);
    }

    /// <summary>Whether a keyframe seen through <paramref name="keyToCurrent"/> shows its centre in this frame at a similar scale.</summary>
    private bool Overlaps(double[] keyToCurrent)
    {
        Point2d c = Homography.Apply(keyToCurrent, _camera!.Centre);
        double scale = Homography.AreaScale(keyToCurrent, _camera.Centre);
        double limit = _settings.KeyframeScale * _settings.KeyframeScale;
        return c.X > 0 && c.Y > 0 && c.X < _camera.Width && c.Y < _camera.Height && scale < limit && scale > 1 / limit;
    }

    private Mat FloorMask(Mat gray)
    {
        var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(0));
        int top = (int)Math.Round(gray.Height * _settings.FloorTop);
        mask[new Rect(0, top, gray.Width, gray.Height - top)].SetTo(Scalar.All(255));
        return mask;
    }

    private Keyframe MakeKeyframe(double[] referenceToKey, int depth)
    {
        using var mask = FloorMask(_gray);
        Point2f[] corners = Cv2.GoodFeaturesToTrack(_gray, _settings.MaxFeatures, _settings.FeatureQuality, _settings.FeatureSpacing, mask, 3, false, 0.04);
        return new Keyframe(_gray.Clone(), corners, referenceToKey, depth);
    }

    private static Point2d Wide(Point2f p) => new(p.X, p.Y);

    public void Dispose()
    {
        Reset();
        _gray.Dispose();
        _orb?.Dispose();
    }

    /// <summary>A frame the tracker follows points from, with its homography from the reference frame.</summary>
    private sealed class Keyframe(Mat gray, Point2f[] points, double[] referenceToKey, int depth) : IDisposable
    {
        public Mat Gray { get; } = gray;
        public Point2f[] Points { get; } = points;
        public double[] ReferenceToKey { get; } = referenceToKey;
        /// <summary>Keyframes between this one and the reference frame (0 for the reference frame).</summary>
        public int Depth { get; } = depth;
        public KeyPoint[] OrbPoints { get; private set; } = [];
        public Mat Descriptors { get; } = new();
        private bool _orbDone;

        /// <summary>ORB features are only needed once the floor was lost, so they are computed then.</summary>
        public void EnsureOrb(ORB orb, FloorTracker owner)
        {
            if (_orbDone)
                return;
            _orbDone = true;
            using var mask = owner.FloorMask(Gray);
            orb.DetectAndCompute(Gray, mask, out KeyPoint[] found, Descriptors);
            OrbPoints = found;
        }

        public void Dispose()
        {
            Gray.Dispose();
            Descriptors.Dispose();
        }
    }
}
