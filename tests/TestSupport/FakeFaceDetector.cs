using ArStudio.Vision.Detection;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>A face search that finds the given rectangles in any image, and remembers the size of the image it searched.</summary>
public sealed class FakeFaceDetector(params Rect[] faces) : IFaceDetector
{
    public Size? Searched { get; private set; }

    public FaceTrack Track { get; } = new();

    /// <summary>The first of the faces, as a whole-frame search takes it.</summary>
    public Rect? FindFace(Mat rgba) => Detect(rgba) is [var first, ..] ? first : null;

    public IReadOnlyList<Rect> Detect(Mat rgba)
    {
        Searched = rgba.Size();
        return faces;
    }

    public void Dispose() { }
}
