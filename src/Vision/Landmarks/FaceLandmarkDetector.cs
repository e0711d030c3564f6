using System.Runtime.InteropServices;
using ArStudio.Vision.Native;
using OpenCvSharp;

namespace ArStudio.Vision.Landmarks;

/// <summary>
/// dlib's HOG frontal face detector plus one shape predictor, working on a current image.
/// The image is a frame matrix (8-bit RGBA, RGB/BGR or grey) that must be stored
/// continuously; it is borrowed, so it must stay alive until the last detect or fit on it.
/// Not thread-safe: each user owns its own detector.
/// </summary>
public sealed class FaceLandmarkDetector : IDisposable
{
    public const string ContinuityMessage = "imgMat.isContinuous() must be true.";
    public const string LoadFailurePrefix = "Failed to load ";

    private const int DetectionCapacity = 32;

    private readonly FaceDetectorHandle detector;
    private readonly ShapePredictorHandle? predictor;
    private Mat? image;

    /// <summary>
    /// Builds the face detector and loads the shape predictor from <paramref name="modelPath"/>.
    /// When the model cannot be loaded, "Failed to load " and the path go to the log as an
    /// error and the detector exists without a shape predictor.
    /// </summary>
    public FaceLandmarkDetector(string modelPath, IVisionLog log)
    {
        detector = FaceDetectorHandle.Create();
        predictor = ShapePredictorHandle.TryLoad(modelPath, out string error);
        if (predictor == null)
            log.Error(LoadFailurePrefix + modelPath + (error.Length > 0 ? " (" + error + ")" : ""));
        else
            PartCount = DlibNative.arv_shape_predictor_num_parts(predictor);
    }

    /// <summary>The number of landmarks a fit returns; 0 without a shape predictor.</summary>
    public int PartCount { get; }

    public bool HasShapePredictor => predictor != null;

    /// <summary>The native detector, for a benchmark that times the same object from C++.</summary>
    internal FaceDetectorHandle DetectorHandle => detector;

    /// <summary>The native shape predictor (null when the model failed to load), for the same benchmark.</summary>
    internal ShapePredictorHandle? PredictorHandle => predictor;

    /// <summary>True when the AVX2 build of the native code is in use.</summary>
    public static bool UsesAvx2 => DlibNative.UsesAvx2;

    /// <summary>The dlib release behind the landmark fit ("19.24.0"); throws as every native call does when the shim is missing.</summary>
    public static string DlibVersion => DlibNative.DlibVersion;

    /// <summary>Makes <paramref name="frame"/> the current image (no copy, no flip).</summary>
    /// <exception cref="ArgumentException">The matrix is not continuous, or not 8-bit with 1, 3 or 4 channels.</exception>
    public void SetImage(Mat frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ObjectDisposedException.ThrowIf(frame.IsDisposed, frame);
        if (!frame.IsContinuous())
            throw new ArgumentException(ContinuityMessage, nameof(frame));
        if (frame.Depth() != MatType.CV_8U || frame.Channels() is not (1 or 3 or 4) || frame.Dims != 2 || frame.Empty())
            throw new ArgumentException($"Expected a non-empty 8-bit image with 1, 3 or 4 channels, got {frame.Type()} {frame.Cols}x{frame.Rows}.", nameof(frame));
        image = frame;
    }

    /// <summary>
    /// Faces in the current image, in dlib's output order with their scores
    /// (<paramref name="adjustThreshold"/> 0 is dlib's default threshold).
    /// </summary>
    public unsafe IReadOnlyList<FaceDetection> DetectFaces(double adjustThreshold = 0.0)
    {
        ObjectDisposedException.ThrowIf(detector.IsClosed, this);
        Mat frame = CurrentImage();
        var found = stackalloc DlibNative.Detection[DetectionCapacity];
        byte* error = stackalloc byte[DlibNative.ErrorSize];
        error[0] = 0;
        int count = DlibNative.arv_face_detector_detect(detector, (byte*)frame.Data, frame.Cols, frame.Rows,
            (int)frame.Step(), frame.Channels(), adjustThreshold, found, DetectionCapacity, error, DlibNative.ErrorSize);
        if (count < 0)
            throw new InvalidOperationException("dlib face detection failed: " + DlibNative.Message(new ReadOnlySpan<byte>(error, DlibNative.ErrorSize)));
        var result = new FaceDetection[Math.Min(count, DetectionCapacity)];
        for (int i = 0; i < result.Length; i++)
            result[i] = new FaceDetection(new FaceRect(found[i].Left, found[i].Top, found[i].Width, found[i].Height), found[i].Score);
        return result;
    }

    /// <summary>
    /// Fits the landmarks inside <paramref name="rect"/> of the current image: a new list of
    /// <see cref="PartCount"/> points in the model's part order, or null without a shape predictor.
    /// </summary>
    public List<Point2f>? FitLandmarks(FaceRect rect)
    {
        if (predictor == null)
            return null;
        // The list is new on every fit (a consumer may keep it); it is filled in place.
        var points = new List<Point2f>(PartCount);
        CollectionsMarshal.SetCount(points, PartCount);
        FitLandmarks(rect, CollectionsMarshal.AsSpan(points));
        return points;
    }

    /// <summary>
    /// Fits into a caller-owned buffer of at least <see cref="PartCount"/> points (no allocation); false without a shape predictor.
    /// The points keep their sub-pixel position (dlib's cascade without its final rounding to whole pixels).
    /// </summary>
    public bool FitLandmarks(FaceRect rect, Span<Point2f> points) => Fit(rect, points, wholePixels: false);

    /// <summary>
    /// The same fit through dlib's own shape predictor, whose points are whole pixels: the reference the
    /// sub-pixel fit is checked and measured against. Its first call builds a second copy of the model.
    /// </summary>
    public bool FitLandmarksWholePixels(FaceRect rect, Span<Point2f> points) => Fit(rect, points, wholePixels: true);

    private unsafe bool Fit(FaceRect rect, Span<Point2f> points, bool wholePixels)
    {
        if (predictor == null)
            return false;
        ObjectDisposedException.ThrowIf(predictor.IsClosed, this);
        if (points.Length < PartCount)
            throw new ArgumentException($"Need room for {PartCount} points.", nameof(points));
        Mat frame = CurrentImage();
        byte* error = stackalloc byte[DlibNative.ErrorSize];
        error[0] = 0;
        int parts;
        fixed (Point2f* xy = points)
            parts = wholePixels
                ? DlibNative.arv_shape_predictor_fit_whole_pixels(predictor, (byte*)frame.Data, frame.Cols, frame.Rows,
                    (int)frame.Step(), frame.Channels(), rect.X, rect.Y, rect.Width, rect.Height,
                    (float*)xy, points.Length * 2, error, DlibNative.ErrorSize)
                : DlibNative.arv_shape_predictor_fit(predictor, (byte*)frame.Data, frame.Cols, frame.Rows,
                    (int)frame.Step(), frame.Channels(), rect.X, rect.Y, rect.Width, rect.Height,
                    (float*)xy, points.Length * 2, error, DlibNative.ErrorSize);
        if (parts < 0)
            throw new InvalidOperationException("dlib landmark fitting failed: " + DlibNative.Message(new ReadOnlySpan<byte>(error, DlibNative.ErrorSize)));
        return true;
    }

    private Mat CurrentImage()
    {
        if (image == null)
            throw new InvalidOperationException("No image: call SetImage first.");
        ObjectDisposedException.ThrowIf(image.IsDisposed, image);
        return image;
    }

    /// <summary>Releases the native detector and shape predictor.</summary>
    public void Dispose()
    {
        image = null;
        predictor?.Dispose();
        detector.Dispose();
    }
}
