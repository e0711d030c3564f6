using System.Reflection;
using System.Runtime.InteropServices;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Native;
using OpenCvSharp;

namespace ArStudio.Vision.Bench;

/// <summary>
/// The bench frame held by bench/native (dlib images made once) and the steps that library times
/// on it in plain C++, on the very detector and shape predictor a <see cref="FaceLandmarkDetector"/> loaded.
/// <see cref="Rgba"/> and <see cref="Grey"/> show the same pixels to the C# path: where an image
/// lies moves a large model's fit by several per cent, so both sides read one copy.
/// </summary>
public sealed partial class NativeFrame : IDisposable
{
    private const string Library = "vision_native_bench";

    private IntPtr frame;

    static NativeFrame() => NativeLibrary.SetDllImportResolver(typeof(NativeFrame).Assembly, Resolve);

    /// <summary>Copies <paramref name="rgba"/> (8-bit, 4 channels) into bench/native.</summary>
    public unsafe NativeFrame(Mat rgba)
    {
        frame = vnb_frame_create((byte*)rgba.Data, rgba.Cols, rgba.Rows, (int)rgba.Step());
        if (frame == IntPtr.Zero)
            throw new InvalidOperationException("bench/native could not copy the frame");
        Rgba = Mat.FromPixelData(rgba.Rows, rgba.Cols, MatType.CV_8UC4, vnb_frame_pixels(frame, 4));
        Grey = Mat.FromPixelData(rgba.Rows, rgba.Cols, MatType.CV_8UC1, vnb_frame_pixels(frame, 1));
    }

    /// <summary>The frame's RGBA pixels as bench/native holds them (no copy; valid until disposal).</summary>
    public Mat Rgba { get; }

    /// <summary>The frame's intensity (dlib's (r + g + b) / 3) as bench/native holds it.</summary>
    public Mat Grey { get; }

    /// <summary>True when the loaded shim is the build bench/native was made for and both read the predictor's handle alike.</summary>
    public static bool MatchesShim(FaceLandmarkDetector detector) => vnb_matches_shim(Predictor(detector)) == 1;

    public int DetectGrey(FaceLandmarkDetector detector, int repeat) => Checked(vnb_detect_grey(frame, detector.DetectorHandle, repeat));

    public int DetectRgba(FaceLandmarkDetector detector, int repeat) => Checked(vnb_detect_rgba(frame, detector.DetectorHandle, repeat));

    /// <summary>Fits <paramref name="repeat"/> times; writes the last fit's points into <paramref name="points"/> when it is not empty.</summary>
    public unsafe int Fit(FaceLandmarkDetector detector, FaceRect face, int repeat, Span<Point2f> points = default)
    {
        fixed (Point2f* xy = points)
            return Checked(vnb_fit(frame, Predictor(detector), (int)face.X, (int)face.Y, (int)face.Width, (int)face.Height,
                points.IsEmpty ? null : (float*)xy, repeat));
    }

    /// <summary>The chained solve on 68 landmarks, <paramref name="repeat"/> times; the last translation goes into <paramref name="tvec"/> when it is not empty.</summary>
    public unsafe int Solve(ReadOnlySpan<Point2f> landmarks68, int repeat, Span<double> tvec = default)
    {
        if (landmarks68.Length != 68)
            throw new ArgumentException("Expected 68 landmarks.", nameof(landmarks68));
        fixed (Point2f* xy = landmarks68)
        fixed (double* t = tvec)
            return Checked(vnb_solve(frame, (float*)xy, tvec.IsEmpty ? null : t, repeat));
    }

    public int FrameStep(FaceLandmarkDetector detector, int repeat) =>
        Checked(vnb_frame_step(frame, detector.DetectorHandle, Predictor(detector), repeat));

    public void Dispose()
    {
        Rgba.Dispose();
        Grey.Dispose();
        vnb_frame_destroy(frame);
        frame = IntPtr.Zero;
    }

    private static ShapePredictorHandle Predictor(FaceLandmarkDetector detector) =>
        detector.PredictorHandle ?? throw new ArgumentException("the detector has no shape predictor", nameof(detector));

    private static int Checked(int result) =>
        result >= 0 ? result : throw new InvalidOperationException("a step of bench/native failed");

    // The library built for the shim this process loaded, which the library then links to:
    // touching UsesAvx2 loads the shim first.
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library)
            return IntPtr.Zero;
        string file = FaceLandmarkDetector.UsesAvx2 ? "libvision_native_bench_avx2.so" : "libvision_native_bench.so";
        IntPtr handle = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, file));
        int shims = File.ReadLines("/proc/self/maps").Where(l => l.Contains("libarstudio_dlib")).Select(l => l[l.IndexOf('/')..]).Distinct().Count();
        if (shims != 1)
            throw new InvalidOperationException($"{shims} dlib shim files are mapped; bench/native must share the managed side's one");
        return handle;
    }

    [LibraryImport(Library)]
    private static unsafe partial IntPtr vnb_frame_create(byte* rgba, int width, int height, int stride);

    [LibraryImport(Library)]
    private static partial void vnb_frame_destroy(IntPtr frame);

    [LibraryImport(Library)]
    private static partial IntPtr vnb_frame_pixels(IntPtr frame, int channels);

    [LibraryImport(Library)]
    private static partial int vnb_matches_shim(ShapePredictorHandle predictor);

    [LibraryImport(Library)]
    private static partial int vnb_detect_grey(IntPtr frame, FaceDetectorHandle detector, int repeat);

    [LibraryImport(Library)]
    private static partial int vnb_detect_rgba(IntPtr frame, FaceDetectorHandle detector, int repeat);

    [LibraryImport(Library)]
    private static unsafe partial int vnb_fit(IntPtr frame, ShapePredictorHandle predictor, int left, int top, int width, int height, float* xy, int repeat);

    [LibraryImport(Library)]
    private static unsafe partial int vnb_solve(IntPtr frame, float* xy68, double* tvec, int repeat);

    [LibraryImport(Library)]
    private static partial int vnb_frame_step(IntPtr frame, FaceDetectorHandle detector, ShapePredictorHandle predictor, int repeat);
}
