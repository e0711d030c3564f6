using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Search;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace ArStudio.Tracking.Bench;

/// <summary>
/// dlib's HOG search of a whole frame at 1 (dlib's own call), 2, 3 and 4 threads, on the sample video's frames
/// (each invoke the next of 24 frames spread over the clip, so faces found and lost both count), at the camera's
/// 640×480 and at smaller sizes, where waking the helpers weighs more. The memory column is what a search allocates.
/// </summary>
[MemoryDiagnoser]
public class WholeFrameSearchBenchmarks
{
    private const int FrameCount = 24;
    private readonly List<Mat> frames = [];
    private FaceLandmarkDetector detector = null!;
    private int index;

    [Params(1, 2, 3, 4)]
    public int Threads { get; set; }

    [Params("640x480", "320x240", "160x120")]
    public string Size { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        string packaged = Path.Combine(Paths.RepositoryRoot(), "assets", "packaged");
        string[] size = Size.Split('x');
        var target = new OpenCvSharp.Size(int.Parse(size[0]), int.Parse(size[1]));
        using (var capture = new VideoCapture(Path.Combine(packaged, "dance_mjpeg.mjpeg")))
        using (var bgr = new Mat())
        {
            int total = (int)capture.Get(VideoCaptureProperties.FrameCount), i = 0;
            while (capture.Read(bgr) && !bgr.Empty())
            {
                if (i++ % Math.Max(1, total / FrameCount) != 0 || frames.Count == FrameCount) continue;
                using Mat rgba = bgr.CvtColor(ColorConversionCodes.BGR2RGBA);
                frames.Add(rgba.Resize(target, 0, 0, InterpolationFlags.Area));
            }
        }
        detector = new FaceLandmarkDetector(Path.Combine(packaged, "sp_human_face_68.dat"), new QuietLog()) { SearchThreads = Threads };
        detector.Track.Mode = FaceSearchMode.WholeFrame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        detector.Dispose();
        foreach (Mat m in frames) m.Dispose();
    }

    [Benchmark]
    public int Search()
    {
        detector.SetImage(frames[index++ % frames.Count]);
        return detector.FindFace() is null ? 0 : 1;
    }
}
