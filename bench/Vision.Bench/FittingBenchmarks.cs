using ArStudio.Vision.Landmarks;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace ArStudio.Vision.Bench;

/// <summary>Landmark fitting on the bench frame's face with each model file: the C++ baseline and the C# path on the same loaded predictor.</summary>
[MemoryDiagnoser]
public class FittingBenchmarks
{
    // An invoke runs the step Runs times on each side, so the one P/Invoke into bench/native per invoke is amortised.
    private const int Runs = 32;

    private FaceLandmarkDetector detector = null!;
    private FaceRect face;

    [ParamsSource(nameof(ModelNames))]
    public string Model { get; set; } = "";

    public static IEnumerable<string> ModelNames => BenchFrame.Models;

    [GlobalSetup]
    public void Setup()
    {
        detector = SharedObjects.Detector(Model);
        face = SharedObjects.Face;
        detector.SetImage(SharedObjects.Rgba);
        var native = new Point2f[detector.PartCount];
        SharedObjects.Native.Fit(detector, face, 1, native);
        if (!native.SequenceEqual(detector.FitLandmarks(face)!))
            throw new InvalidOperationException("C++ and C# fit different landmarks");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Runs)]
    public int Native() => SharedObjects.Native.Fit(detector, face, Runs);

    /// <summary>The fit as the tracker calls it: a new list of points each time.</summary>
    [Benchmark(OperationsPerInvoke = Runs)]
    public int Managed()
    {
        int parts = 0;
        for (int i = 0; i < Runs; i++)
            parts = detector.FitLandmarks(face)!.Count;
        return parts;
    }
}
