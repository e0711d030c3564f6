using ArStudio.Vision;
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>dlib's frontal face detector and shape predictor (the vision core's detector) as the selfie pipeline uses them.</summary>
public sealed class DlibLandmarkDetector(string shapePredictorPath, IVisionLog log) : ILandmarkDetector
{
    private readonly FaceLandmarkDetector _detector = new(shapePredictorPath, log);

    public int PartCount => _detector.PartCount;

    public void SetImage(Mat frame) => _detector.SetImage(frame);

    public IReadOnlyList<Rect2f> DetectFaces(double adjustThreshold) =>
        _detector.DetectFaces(adjustThreshold).Select(d => new Rect2f(d.Rect.X, d.Rect.Y, d.Rect.Width, d.Rect.Height)).ToList();

    public List<Point2f>? FitLandmarks(Rect2f face) => _detector.FitLandmarks(new FaceRect(face.X, face.Y, face.Width, face.Height));

    public void Dispose() => _detector.Dispose();
}
