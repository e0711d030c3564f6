using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.Vision.Detection;

/// <summary>A face search on an RGBA frame: rectangles in the searched image's pixels, the detector's order.</summary>
public interface IFaceDetector : IDisposable
{
    /// <summary>The face this detector follows from frame to frame, and how <see cref="FindFace"/> searches.</summary>
    FaceTrack Track { get; }

    /// <summary>This frame's face: the tracked one while it is found (see <see cref="Track"/>), or null.</summary>
    Rect? FindFace(Mat rgba);

    /// <summary>The faces found (empty when none or when the detector could not be loaded); the list is the detector's own until its next search.</summary>
    IReadOnlyList<Rect> Detect(Mat rgba);
}
