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
    private FrameTracker tracked = null!, whole = null!, followed = null!;
    private HeadPoseSolver solver = null!;
    private int trackedIndex, wholeIndex, followedIndex, solveIndex;

    [GlobalSetup]
    public void Setup()
    {
        string packaged = Path.Combine(Paths.RepositoryRoot(), "assets", "packaged");
        using (var capture = new VideoCapture(Path.Combine(packaged, "face_fast.avi")))
        using (var bgr = new Mat())
            while (capture.Read(bgr) && !bgr.Empty())
                frames.Add(bgr.CvtColor(ColorConversionCodes.BGR2RGBA));
        string model = Path.Combine(packaged, "sp_human_face_68.dat");
        tracked = new FrameTracker(new FaceLandmarkDetector(model, new QuietLog()), options: new TrackingOptions(FaceSearchMode.Tracked));
        whole = new FrameTracker(new FaceLandmarkDetector(model, new QuietLog()), options: new TrackingOptions(FaceSearchMode.WholeFrame));
        followed = new FrameTracker(new FaceLandmarkDetector(model, new QuietLog()));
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
        followed.Dispose();
        solver.Dispose();
        foreach (Mat m in frames) m.Dispose();
    }

    [Benchmark(Baseline = true)]
    public TrackedFrame WholeFrameStep() => whole.Process(frames[wholeIndex++ % frames.Count]);

    [Benchmark]
    public TrackedFrame TrackedStep() => tracked.Process(frames[trackedIndex++ % frames.Count]);

    [Benchmark]
    public TrackedFrame LandmarkFollowStep() => followed.Process(frames[followedIndex++ % frames.Count]);

    [Benchmark]
    public HeadPoseSolution? ChainedSolve() => solver.Solve(fitted[solveIndex++ % fitted.Count]);
}
