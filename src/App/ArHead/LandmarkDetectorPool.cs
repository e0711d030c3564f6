using ArStudio.Vision;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// Keeps loaded landmark detectors between selfie sessions: reading a shape predictor takes about half a second, which
/// a scene switch would otherwise spend with the frame loop stalled. A scene rents a detector and disposing the rented
/// one gives it back; the model the selfie uses first can be loaded in the background at start-up. The pool frees its
/// detectors when it is disposed (at shutdown). A tracker gives back a detector it replaced from its own thread, so
/// renting and giving back are locked.
/// </summary>
public sealed class LandmarkDetectorPool(Func<string, ILandmarkDetector> load) : IDisposable
{
    private readonly Dictionary<string, ILandmarkDetector> _idle = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private Task<(string Path, ILandmarkDetector? Detector)>? _preload;
    private bool _disposed;

    /// <summary>Resolves a model's path and loads it off the main thread; <see cref="Settle"/> takes the result in.</summary>
    public void Preload(Func<string> resolvePath) =>
        _preload ??= Task.Run(() =>
        {
            string path = resolvePath();
            return (path, path.Length > 0 ? load(path) : (ILandmarkDetector?)null);
        });

    /// <summary>
    /// Waits for a background load still running (so nothing else copies or reads the model file meanwhile) and keeps
    /// what it loaded. A load that failed is forgotten: renting loads again, in the scene, which reports the failure.
    /// </summary>
    public void Settle()
    {
        if (_preload is not { } task) return;
        _preload = null;
        try { task.Wait(); }
        catch (AggregateException) { return; }
        if (task.Result.Detector is { } detector) Keep(task.Result.Path, detector);
    }

    /// <summary>A detector for the model at <paramref name="path"/>: a kept one, else a new one; dispose it to give it back.</summary>
    public ILandmarkDetector Rent(string path)
    {
        Settle();
        ILandmarkDetector? detector;
        lock (_gate) _idle.Remove(path, out detector);
        return new Rented(this, path, detector ?? load(path));
    }

    private void Keep(string path, ILandmarkDetector detector)
    {
        // One kept per model is all a scene needs; one that could not read its model is not worth keeping.
        bool kept;
        lock (_gate) kept = !_disposed && detector.PartCount > 0 && _idle.TryAdd(path, detector);
        if (!kept) detector.Dispose();
    }

    public void Dispose()
    {
        Settle();
        List<ILandmarkDetector> idle;
        lock (_gate)
        {
            _disposed = true;
            idle = [.. _idle.Values];
            _idle.Clear();
        }
        foreach (var detector in idle) detector.Dispose();
    }

    /// <summary>A detector lent to a scene; disposing it returns the detector to the pool, once.</summary>
    private sealed class Rented(LandmarkDetectorPool pool, string path, ILandmarkDetector inner) : ILandmarkDetector
    {
        private bool _returned;

        public int PartCount => inner.PartCount;

        public FaceTrack Track => inner.Track;

        public void SetImage(Mat frame) => inner.SetImage(frame);

        public FaceDetection? FindFace(double adjustThreshold = 0.0, float ratio = 1f) => inner.FindFace(adjustThreshold, ratio);

        public bool FitLandmarks(FaceRect rect, Span<Point2f> points) => inner.FitLandmarks(rect, points);

        public void Dispose()
        {
            if (_returned) return;
            _returned = true;
            pool.Keep(path, inner);
        }
    }
}
