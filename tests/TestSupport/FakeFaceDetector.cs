using ArStudio.Vision.Detection;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>A face search that finds the given rectangles in any image, and remembers the size of the image it searched.</summary>
public sealed class FakeFaceDetector(params Rect[] faces) : IFaceDetector
{
    public Size? Searched { get; private set; }

    public IReadOnlyList<Rect> Detect(Mat rgba)
    {
        Searched = rgba.Size();
        return faces;
    }

    public void Dispose() { }
}
