using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Vision.Bench;

/// <summary>
/// What both sides of every benchmark use, loaded once per process: the frame (held by
/// bench/native, seen by the C# path as RGBA and grey matrices over the same pixels), the face
/// in it, and one detector with its shape predictor per model file.
/// BenchmarkDotNet runs each case's setup anew; the cases of a step must still time the same
/// loaded model, whose memory placement moves a fit's speed more than the code does.
/// </summary>
public static class SharedObjects
{
    private static readonly Dictionary<string, FaceLandmarkDetector> Detectors = [];
    private static FaceRect? face;

    public static NativeFrame Native { get; } = LoadFrame();

    public static Mat Rgba => Native.Rgba;

    public static Mat Grey => Native.Grey;

    /// <summary>The first face dlib finds in the frame.</summary>
    public static FaceRect Face => face ??= FirstFace();

    /// <summary>The detector with the model <paramref name="model"/> (a file in assets/packaged), loaded on first use.</summary>
    public static FaceLandmarkDetector Detector(string model)
    {
        if (!Detectors.TryGetValue(model, out FaceLandmarkDetector? detector))
        {
            // One thread, as the C++ side calls dlib: the step is compared like for like, on the pinned core.
            detector = new FaceLandmarkDetector(Path.Combine(BenchFrame.Packaged, model), new NullLog()) { SearchThreads = 1 };
            if (!NativeFrame.MatchesShim(detector))
                throw new InvalidOperationException("bench/native was not built for the dlib shim this process loaded");
            Detectors[model] = detector;
        }
        return detector;
    }

    /// <summary>Releases the detectors and bench/native's frame at the end of the run.</summary>
    public static void Release()
    {
        foreach (FaceLandmarkDetector detector in Detectors.Values)
            detector.Dispose();
        Detectors.Clear();
        Native.Dispose();
    }

    private static NativeFrame LoadFrame()
    {
        using Mat rgba = BenchFrame.LoadRgba();
        return new NativeFrame(rgba);
    }

    private static FaceRect FirstFace()
    {
        FaceLandmarkDetector detector = Detector(BenchFrame.Models[0]);
        detector.SetImage(Rgba);
        IReadOnlyList<FaceDetection> faces = detector.DetectFaces();
        return faces.Count > 0 ? faces[0].Rect : throw new InvalidDataException("no face in the bench frame");
    }
}
