using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.Vision.Landmarks;

/// <summary>
/// A face detector plus a shape predictor working on one current image (a continuous 8-bit frame matrix, borrowed
/// until the next image): what the tracker needs of <see cref="FaceLandmarkDetector"/>, so that a test can stand in for it.
/// </summary>
public interface ILandmarkDetector : IDisposable
{
    /// <summary>Points a fit returns; 0 when the shape predictor could not be loaded.</summary>
    int PartCount { get; }

    /// <summary>What the search remembers between frames, and how it searches.</summary>
    FaceTrack Track { get; }

    void SetImage(Mat frame);

    /// <summary>This frame's face, found as <see cref="Track"/> says, or null (<paramref name="adjustThreshold"/> 0 is the detector's default).</summary>
    FaceDetection? FindFace(double adjustThreshold = 0.0, float ratio = 1f);

    /// <summary>Fits the landmarks inside <paramref name="rect"/> into a buffer of at least <see cref="PartCount"/> points; false without a shape predictor.</summary>
    bool FitLandmarks(FaceRect rect, Span<Point2f> points);
}
