using ArStudio.App.ArHead;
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

    public void SetImage(Mat frame) { }

    public IReadOnlyList<Rect2f> DetectFaces(double adjustThreshold)
    {
        Detections++;
        return Faces;
    }

    public List<Point2f>? FitLandmarks(Rect2f face)
    {
        FittedIn.Add(face);
        return Landmarks is null ? null : [.. Landmarks];
    }

    public void Dispose() => IsDisposed = true;
}
