/*
 * Times the per-frame vision work on one loaded frame. Setup builds the detector, solver and
 * tracker once, and the benchmarks reuse them. Both detection benchmarks set their own image
 * first, while Solve works on landmarks fitted during setup, which keeps detection out of its
 * time.
 */
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Pose;
using ArStudio.Vision.Tracking;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace ArStudio.Vision.Bench;

/// <summary>Detection (grey and RGBA input), the chained pose solve and the whole per-frame step, with the 68-point model.</summary>
[MemoryDiagnoser]
public class StepBenchmarks
{
    private Mat rgba = null!;
    private Mat grey = null!;
    private FaceLandmarkDetector detector = null!;
    private List<Point2f> landmarks = [];
    private HeadPoseSolver solver = null!;
    private FrameTracker tracker = null!;

    [GlobalSetup]
    public void Setup()
    {
        rgba = BenchFrame.LoadRgba();
        grey = new Mat();
        Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
        detector = new FaceLandmarkDetector(Path.Combine(BenchFrame.Packaged, BenchFrame.Models[0]), new NullLog());
        detector.SetImage(rgba);
        // Relies on the image set just above and on a face being found: with no detection, index 0
        // throws and setup ends.
        landmarks = detector.FitLandmarks(detector.DetectFaces()[0].Rect)!;
        solver = new HeadPoseSolver(new PinholeCamera(BenchFrame.Width, BenchFrame.Height), FrameTracker.Near, FrameTracker.Far);
        // Solved once here so that the first measured solve already has a previous solution to
        // start from.
        solver.Solve(landmarks);
        tracker = new FrameTracker(detector);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        detector.Dispose();
        rgba.Dispose();
        grey.Dispose();
    }

    [Benchmark]
    public int DetectGrey()
    {
        // Counted in the measured time, as in DetectRgba, so the two differ only in their input
        // image.
        detector.SetImage(grey);
        return detector.DetectFaces().Count;
    }

    [Benchmark]
    public int DetectRgba()
    {
        detector.SetImage(rgba);
        return detector.DetectFaces().Count;
    }

    /// <summary>A solve that starts from the previous solution, as on every frame after the first.</summary>
    [Benchmark]
    public double Solve() => solver.Solve(landmarks)!.Value.Tvec[2];

    [Benchmark]
    public TrackedFrame Frame() => tracker.Process(rgba);
}
