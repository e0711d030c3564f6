/*
 * Times one HogPeopleDetector search over a single decoded video frame, for each width in Params:
 * Setup finds the clip, converts its first frame to RGBA and builds the detector outside the
 * timing, so Search measures only Detect on an unchanging input.
 */
using ArStudio.Vision.Detection;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace ArStudio.Body.Bench;

/// <summary>One people search on a 768×576 frame of OpenCV's walking clip, at the searched widths.</summary>
public class PeopleSearchBenchmarks
{
    private Mat _frame = null!;
    private HogPeopleDetector _detector = null!;

    [Params(640, HogPeopleDetector.DefaultDetectWidth)]
    public int Width { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string root = AppContext.BaseDirectory;
        // Climbs one folder at a time from the build output. GetDirectoryName returns null at the
        // file-system root, which ends the climb with the exception instead of an endless loop.
        while (!Directory.Exists(Path.Combine(root, "assets", "packaged")))
            root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("assets/packaged not found above " + AppContext.BaseDirectory);
        string path = Path.Combine(root, "assets", "packaged", "vtest.avi");
        using var capture = new VideoCapture(path);
        using var bgr = new Mat();
        if (!capture.IsOpened() || !capture.Read(bgr)) throw new FileNotFoundException($"{path}: run scripts/setup.sh to copy it from opencv-doc");
        _frame = new Mat();
        Cv2.CvtColor(bgr, _frame, ColorConversionCodes.BGR2RGBA);
        _detector = new HogPeopleDetector(Width);
    }

    [Benchmark]
    public int Search() => _detector.Detect(_frame).Length;

    [GlobalCleanup]
    public void Cleanup()
    {
        _detector.Dispose();
        _frame.Dispose();
    }
}
