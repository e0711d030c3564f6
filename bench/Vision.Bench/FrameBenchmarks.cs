using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Search;
using ArStudio.Vision.Tracking;
using BenchmarkDotNet.Attributes;

namespace ArStudio.Vision.Bench;

/// <summary>The whole per-frame step on the RGBA bench frame (detection, 68-point fit, chained solve): the C++ baseline and the tracker.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    // An invoke runs the step Runs times on each side, so the one P/Invoke into bench/native per invoke is amortised.
    private const int Runs = 4;

    private FaceLandmarkDetector detector = null!;
    private FrameTracker tracker = null!;

    [GlobalSetup]
    public void Setup()
    {
        detector = SharedObjects.Detector(BenchFrame.Models[0]);
        tracker = new FrameTracker(detector, options: new TrackingOptions(FaceSearchMode.Tracked));
        if (tracker.Process(SharedObjects.Rgba).Pose == null)
            throw new InvalidOperationException("the tracker finds no pose in the bench frame");
        Native();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Runs)]
    public int Native() => SharedObjects.Native.FrameStep(detector, Runs);

    [Benchmark(OperationsPerInvoke = Runs)]
    public TrackedFrame Managed()
    {
        TrackedFrame frame = default;
        for (int i = 0; i < Runs; i++)
            frame = tracker.Process(SharedObjects.Rgba);
        return frame;
    }
}
