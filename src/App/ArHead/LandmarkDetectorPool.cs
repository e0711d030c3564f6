using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// Keeps loaded landmark detectors between selfie sessions: reading a shape predictor takes about half a second, which
/// a scene switch would otherwise spend with the frame loop stalled. A scene rents a detector and disposing the rented
/// one gives it back; the model the selfie uses first can be loaded in the background at start-up. The pool frees its
/// detectors when it is disposed (at shutdown).
/// </summary>
public sealed class LandmarkDetectorPool(Func<string, ILandmarkDetector> load) : IDisposable
{
    private readonly Dictionary<string, ILandmarkDetector> _idle = new(StringComparer.Ordinal);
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
        if (!_idle.Remove(path, out var detector)) detector = load(path);
        return new Rented(this, path, detector);
    }

    private void Keep(string path, ILandmarkDetector detector)
    {
        // One kept per model is all a scene needs; one that could not read its model is not worth keeping.
        if (_disposed || detector.PartCount == 0 || !_idle.TryAdd(path, detector)) detector.Dispose();
    }

    public void Dispose()
    {
        Settle();
        _disposed = true;
        foreach (var detector in _idle.Values) detector.Dispose();
        _idle.Clear();
    }

    /// <summary>A detector lent to a scene; disposing it returns the detector to the pool, once.</summary>
    private sealed class Rented(LandmarkDetectorPool pool, string path, ILandmarkDetector inner) : ILandmarkDetector
    {
        private bool _returned;

        public int PartCount => inner.PartCount;

        public void SetImage(Mat rgba) => inner.SetImage(rgba);

        public IReadOnlyList<Rect2f> DetectFaces(double adjustThreshold) => inner.DetectFaces(adjustThreshold);

        public List<Point2f>? FitLandmarks(Rect2f face) => inner.FitLandmarks(face);

        public void Dispose()
        {
            if (_returned) return;
            _returned = true;
            pool.Keep(path, inner);
        }
    }
}
