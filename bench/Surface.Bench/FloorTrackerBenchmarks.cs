using ArStudio.Platform.Ar;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace ArStudio.Surface.Bench;

/// <summary>
/// The floor tracker's cost per 640×480 frame of the floor clip: following the floor frame to
/// frame (the clip played back and forth, so the motion never jumps), and taking a first frame.
/// </summary>
[MemoryDiagnoser]
public class FloorTrackerBenchmarks
{
    private const int Run = 20;
    private FloorTracker tracker = null!;
    private int at, step = 1;

    [GlobalSetup]
    public void Setup()
    {
        tracker = new FloorTracker();
        tracker.Process(FloorClipFrames.Frames[0]);
        // One pass to warm up; the tracker must follow the clip throughout.
        for (int i = 0; i < FloorClipFrames.Count * 2; i++)
            if (!Next().IsTracking)
                throw new InvalidOperationException($"the tracker lost the floor at frame {at} of {FloorClipFrames.Clip}");
    }

    private FloorFrame Next()
    {
        if (at + step < 0 || at + step >= FloorClipFrames.Frames.Length)
            step = -step;
        at += step;
        return tracker.Process(FloorClipFrames.Frames[at]);
    }

    [Benchmark(OperationsPerInvoke = Run)]
    public FloorFrame Track()
    {
        FloorFrame frame = null!;
        for (int i = 0; i < Run; i++)
            frame = Next();
        return frame;
    }

    [Benchmark]
    public FloorFrame FirstFrame()
    {
        using var fresh = new FloorTracker();
        return fresh.Process(FloorClipFrames.Frames[0]);
    }

    [GlobalCleanup]
    public void Cleanup() => tracker.Dispose();
}
