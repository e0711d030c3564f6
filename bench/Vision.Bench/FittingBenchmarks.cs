using ArStudio.Vision.Landmarks;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace ArStudio.Vision.Bench;

/// <summary>Landmark fitting on the bench frame's face with each model file.</summary>
[MemoryDiagnoser]
public class FittingBenchmarks
{
    private Mat rgba = null!;
    private FaceLandmarkDetector detector = null!;
    private FaceRect face;
    private Point2f[] points = [];

    [ParamsSource(nameof(ModelNames))]
    public string Model { get; set; } = "";

    public static IEnumerable<string> ModelNames => BenchFrame.Models;

    [GlobalSetup]
    public void Setup()
    {
        rgba = BenchFrame.LoadRgba();
        detector = new FaceLandmarkDetector(Path.Combine(BenchFrame.Packaged, Model), new NullLog());
        detector.SetImage(rgba);
        face = detector.DetectFaces()[0].Rect;
        points = new Point2f[detector.PartCount];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        detector.Dispose();
        rgba.Dispose();
    }

    [Benchmark]
    public bool Fit()
    {
        detector.SetImage(rgba);
        return detector.FitLandmarks(face, points);
    }
}
