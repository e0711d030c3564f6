using ArStudio.App.ArHead;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>A detector that "finds" the faces and landmarks a test sets.</summary>
public sealed class FakeLandmarkDetector : ILandmarkDetector
{
    public List<Rect2f> Faces { get; set; } = new();

    /// <summary>The landmarks of the next fits; null behaves as a detector without a shape predictor.</summary>
    public List<Point2f>? Landmarks { get; set; }

    public List<Rect2f> FittedIn { get; } = new();
    public int Detections { get; private set; }
    public bool IsDisposed { get; private set; }

    public int PartCount => Landmarks?.Count ?? 0;

    /// <summary>While set and closed, a search waits for it to open (work held up on another thread).</summary>
    public ManualResetEventSlim? Gate { get; set; }

    /// <summary>The detector was disposed while a search was still using it.</summary>
    public bool DisposedWhileInUse { get; private set; }

    private int _inUse;

    public void SetImage(Mat frame)
    {
        Interlocked.Increment(ref _inUse);
        try { Gate?.Wait(TimeSpan.FromSeconds(10)); }
        finally { Interlocked.Decrement(ref _inUse); }
    }

    public IReadOnlyList<Rect2f> DetectFaces(double adjustThreshold)
    {
        Detections++;
        return Faces;
    }

    public FaceSearchMode SearchMode { get; set; }

    /// <summary>The first of <see cref="Faces"/>, as a whole-frame search would give it.</summary>
    public Rect2f? FindFace(double adjustThreshold) => DetectFaces(adjustThreshold) is [var first, ..] ? first : null;

    public List<Point2f>? FitLandmarks(Rect2f face)
    {
        FittedIn.Add(face);
        return Landmarks is null ? null : [.. Landmarks];
    }

    public void Dispose()
    {
        if (Volatile.Read(ref _inUse) > 0) DisposedWhileInUse = true;
        IsDisposed = true;
    }
}
