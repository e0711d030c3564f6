using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// A face detector plus a shape predictor working on one current image (a continuous RGBA or RGB
/// frame matrix, borrowed until the next image). Fits return points in frame pixels (sub-pixel) in
/// the model's order.
/// </summary>
public interface ILandmarkDetector : IDisposable
{
    /// <summary>Points a fit returns; 0 when the shape predictor could not be loaded.</summary>
    int PartCount { get; }

    void SetImage(Mat frame);

    /// <summary>Face rectangles in the detector's order (<paramref name="adjustThreshold"/> 0 is its default threshold).</summary>
    IReadOnlyList<Rect2f> DetectFaces(double adjustThreshold);

    /// <summary>The landmarks inside <paramref name="face"/>, or null without a shape predictor.</summary>
    List<Point2f>? FitLandmarks(Rect2f face);
}
