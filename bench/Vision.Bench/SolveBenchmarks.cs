using ArStudio.Vision.Pose;
using ArStudio.Vision.Tracking;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace ArStudio.Vision.Bench;

/// <summary>The head-pose solve chained from the previous solution, as on every tracked frame after the first, on the 68-point fit of the bench frame.</summary>
[MemoryDiagnoser]
public class SolveBenchmarks
{
    // An invoke runs the step Runs times on each side, so the one P/Invoke into bench/native per invoke is amortised.
    private const int Runs = 32;

    private Point2f[] landmarks = [];
    private HeadPoseSolver solver = null!;

    [GlobalSetup]
    public void Setup()
    {
        var detector = SharedObjects.Detector(BenchFrame.Models[0]);
        detector.SetImage(SharedObjects.Rgba);
        landmarks = [.. detector.FitLandmarks(SharedObjects.Face)!];
        solver = new HeadPoseSolver(new PinholeCamera(SharedObjects.Rgba.Cols, SharedObjects.Rgba.Rows), HeadPoseSettings.Selfie);
        Managed();
        var tvec = new double[3];
        SharedObjects.Native.Solve(landmarks, Runs, tvec);
        double managedZ = solver.Solve(landmarks)!.Value.Tvec[2];
        if (Math.Abs(tvec[2] - managedZ) > 1e-3 * managedZ)
            throw new InvalidOperationException($"C++ and C# solve to different depths ({tvec[2]} and {managedZ})");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Runs)]
    public int Native() => SharedObjects.Native.Solve(landmarks, Runs);

    [Benchmark(OperationsPerInvoke = Runs)]
    public double Managed()
    {
        double z = 0;
        for (int i = 0; i < Runs; i++)
            z = solver.Solve(landmarks)!.Value.Tvec[2];
        return z;
    }
}
