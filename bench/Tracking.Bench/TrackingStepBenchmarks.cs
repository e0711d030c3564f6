using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Pose;
using ArStudio.Vision.Search;
using ArStudio.Vision.Tracking;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace ArStudio.Tracking.Bench;

/// <summary>
/// The tracking path frame by frame through the fast clip (each invoke is the next frame, so the figures are the
/// clip's mean): the whole step tracked and searching the whole frame, and the chained head-pose solve alone on
/// the landmarks the step fitted in each frame. The memory column is what a frame allocates.
/// </summary>
[MemoryDiagnoser]
public class TrackingStepBenchmarks
{
    private readonly List<Mat> frames = [];
    private readonly List<Point2f[]> fitted = [];
    private FaceLandmarkDetector trackedDetector = null!, wholeDetector = null!;
    private FrameTracker tracked = null!, whole = null!;
    private HeadPoseSolver solver = null!;
    private int trackedIndex, wholeIndex, solveIndex;

    [GlobalSetup]
    public void Setup()
    {
        string packaged = Path.Combine(Paths.RepositoryRoot(), "assets", "packaged");
        using (var capture = new VideoCapture(Path.Combine(packaged, "face_fast.avi")))
        using (var bgr = new Mat())
            while (capture.Read(bgr) && !bgr.Empty())
                frames.Add(bgr.CvtColor(ColorConversionCodes.BGR2RGBA));
        string model = Path.Combine(packaged, "sp_human_face_68.dat");
        trackedDetector = new FaceLandmarkDetector(model, new QuietLog());
        wholeDetector = new FaceLandmarkDetector(model, new QuietLog());
        wholeDetector.Track.Mode = FaceSearchMode.WholeFrame;
        tracked = new FrameTracker(trackedDetector);
        whole = new FrameTracker(wholeDetector);
        using (var fitter = new FrameTracker(new FaceLandmarkDetector(model, new QuietLog())))
            foreach (Mat frame in frames)
                if (fitter.Process(frame).Landmarks is { } points)
                    fitted.Add([.. points]);
        solver = new HeadPoseSolver(new PinholeCamera(frames[0].Cols, frames[0].Rows), HeadPoseSettings.Selfie);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// pose retries from the frontal guess: {solver.Retries} in {solveIndex} chained solves");
        tracked.Dispose();
        whole.Dispose();
        solver.Dispose();
        trackedDetector.Dispose();
        wholeDetector.Dispose();
        foreach (Mat m in frames) m.Dispose();
    }

    [Benchmark(Baseline = true)]
    public TrackedFrame WholeFrameStep() => whole.Process(frames[wholeIndex++ % frames.Count]);

    [Benchmark]
    public TrackedFrame TrackedStep() => tracked.Process(frames[trackedIndex++ % frames.Count]);

    [Benchmark]
    public HeadPoseSolution? ChainedSolve() => solver.Solve(fitted[solveIndex++ % fitted.Count]);
}
