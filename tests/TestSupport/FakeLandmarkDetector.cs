using ArStudio.Vision;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>A detector that "finds" the faces and landmarks a test sets, whatever the picture.</summary>
public sealed class FakeLandmarkDetector : ILandmarkDetector
{
    public List<Rect2f> Faces { get; set; } = new();

    /// <summary>The landmarks of the next fits; null behaves as a detector without a shape predictor.</summary>
    public List<Point2f>? Landmarks { get; set; }

    public List<Rect2f> FittedIn { get; } = new();
    public int Detections { get; private set; }
    public bool IsDisposed { get; private set; }

    public int PartCount => Landmarks?.Count ?? 0;

    public FaceTrack Track { get; } = new();

    /// <summary>While set and closed, a search waits for it to open (work held up on another thread).</summary>
    public ManualResetEventSlim? Gate { get; set; }

    /// <summary>Set once a search has begun on an image (it may be waiting at <see cref="Gate"/>).</summary>
    public ManualResetEventSlim Entered { get; } = new(false);

    /// <summary>The detector was disposed while a search was still using it.</summary>
    public bool DisposedWhileInUse { get; private set; }

    private int _inUse;

    public void SetImage(Mat frame)
    {
        Interlocked.Increment(ref _inUse);
        Entered.Set();
        try { Gate?.Wait(TimeSpan.FromSeconds(10)); }
        finally { Interlocked.Decrement(ref _inUse); }
    }

    /// <summary>The first of <see cref="Faces"/>, as a whole-frame search would give it.</summary>
    public FaceDetection? FindFace(double adjustThreshold = 0.0, float ratio = 1f)
    {
        Detections++;
        return Faces is [var first, ..] ? new FaceDetection(new FaceRect(first.X, first.Y, first.Width, first.Height), 1) : null;
    }

    public bool FitLandmarks(FaceRect rect, Span<Point2f> points)
    {
        FittedIn.Add(new Rect2f(rect.X, rect.Y, rect.Width, rect.Height));
        if (Landmarks is null) return false;
        Landmarks.CopyTo(points);
        return true;
    }

    public void Dispose()
    {
        if (Volatile.Read(ref _inUse) > 0) DisposedWhileInUse = true;
        IsDisposed = true;
    }
}
