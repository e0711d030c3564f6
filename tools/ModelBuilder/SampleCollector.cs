using ArStudio.Vision;
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>Finds faces in images or video frames and records the full model's points on them.</summary>
public sealed class SampleCollector : IDisposable
{
    private readonly FaceLandmarkDetector reference;

    public SampleCollector(string model68Path, IVisionLog log)
    {
        reference = new FaceLandmarkDetector(model68Path, log);
        if (reference.PartCount != 68)
            throw new InvalidDataException($"{model68Path} is not a 68-point model.");
    }

    /// <summary>
    /// Every face dlib finds in the image, fitted with the 68-point model. Small photos are
    /// doubled first (as dlib's own examples do) so that their faces reach the detector's 80 px window.
    /// </summary>
    public IEnumerable<FaceSample> FromImage(string path, Mat image)
    {
        int scale = 1;
        int cols = image.Cols, rows = image.Rows;
        while (cols * scale < 1000)
            scale *= 2;
        if (scale == 1)
            return FromFrame(path, image);
        var larger = new Mat();
        Cv2.Resize(image, larger, new Size(cols * scale, rows * scale), 0, 0, InterpolationFlags.Linear);
        return FromFrame(path, larger);
    }

    /// <summary>
    /// Every face dlib finds in one frame with at least <paramref name="minScore"/>, fitted with the
    /// 68-point model. The default drops the weak detections dlib makes next to real faces, which
    /// are not faces worth measuring on.
    /// </summary>
    public IEnumerable<FaceSample> FromFrame(string source, Mat frame, double minScore = 0.3)
    {
        reference.SetImage(frame);
        var result = new List<FaceSample>();
        int index = 0;
        foreach (FaceDetection face in reference.DetectFaces())
        {
            if (face.Score < minScore)
                continue;
            result.Add(new FaceSample($"{source}#{index++}", frame, face.Rect, [.. reference.FitLandmarks(face.Rect)!]));
        }
        return result;
    }

    public void Dispose() => reference.Dispose();
}
