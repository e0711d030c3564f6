using OpenCvSharp;

namespace ArStudio.Vision.Detection;

/// <summary>A face search on an RGBA frame: rectangles in the searched image's pixels, the detector's order.</summary>
public interface IFaceDetector : IDisposable
{
    /// <summary>The faces found (empty when none or when the detector could not be loaded); the list is the detector's own until its next search.</summary>
    IReadOnlyList<Rect> Detect(Mat rgba);
}
