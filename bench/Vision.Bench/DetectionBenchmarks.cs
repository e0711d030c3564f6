using ArStudio.Vision.Landmarks;
using BenchmarkDotNet.Attributes;

namespace ArStudio.Vision.Bench;

/// <summary>dlib's HOG detection on the bench frame, grey and RGBA input: the C++ baseline and the C# path on the same detector.</summary>
[MemoryDiagnoser]
public class DetectionBenchmarks
{
    // An invoke runs the step Runs times on each side, so the one P/Invoke into bench/native per invoke is amortised.
    private const int Runs = 4;

    private FaceLandmarkDetector detector = null!;
    private bool grey;

    [Params("grey", "rgba")]
    public string Input { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        detector = SharedObjects.Detector(BenchFrame.Models[0]);
        grey = Input == "grey";
        detector.SetImage(grey ? SharedObjects.Grey : SharedObjects.Rgba);
        if (Native() != Managed())
            throw new InvalidOperationException("C++ and C# find a different number of faces");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Runs)]
    public int Native() => grey ? SharedObjects.Native.DetectGrey(detector, Runs) : SharedObjects.Native.DetectRgba(detector, Runs);

    [Benchmark(OperationsPerInvoke = Runs)]
    public int Managed()
    {
        int found = 0;
        for (int i = 0; i < Runs; i++)
            found = detector.DetectFaces().Count;
        return found;
    }
}
