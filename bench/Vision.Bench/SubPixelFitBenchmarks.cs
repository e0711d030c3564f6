/*
 * Compares two landmark fits on the same face, once per model file. Setup sets the image and sizes
 * the point buffer before timing starts. Both loops then repeat only the fit and return the last
 * result, so the work is not discarded as unused.
 */
using ArStudio.Vision.Landmarks;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace ArStudio.Vision.Bench;

/// <summary>The sub-pixel fit (the shim's own cascade evaluation) against dlib's whole-pixel fit on the same loaded model and face.</summary>
[MemoryDiagnoser]
public class SubPixelFitBenchmarks
{
    /// <summary>
    /// Shared by the loops and OperationsPerInvoke, which must agree: 32 fits per call, divided by
    /// 32, give the time of one.
    /// </summary>
    private const int Runs = 32;

    private FaceLandmarkDetector detector = null!;
    private FaceRect face;
    private Point2f[] points = [];

    [Params("sp_human_face_68.dat", "sp_human_face_17.dat")]
    public string Model { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        detector = SharedObjects.Detector(Model);
        face = SharedObjects.Face;
        detector.SetImage(SharedObjects.Rgba);
        points = new Point2f[detector.PartCount];
        detector.FitLandmarksWholePixels(face, points);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Runs)]
    public bool WholePixels()
    {
        bool fitted = false;
        for (int i = 0; i < Runs; i++) fitted = detector.FitLandmarksWholePixels(face, points);
        return fitted;
    }

    [Benchmark(OperationsPerInvoke = Runs)]
    public bool SubPixel()
    {
        bool fitted = false;
        for (int i = 0; i < Runs; i++) fitted = detector.FitLandmarks(face, points);
        return fitted;
    }
}
