using System.Runtime.InteropServices;
using ArStudio.Vision.Native;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.Vision.Landmarks;

/// <summary>
/// dlib's HOG frontal face detector plus one shape predictor, working on a current image.
/// The image is a frame matrix (8-bit RGBA, RGB/BGR or grey) that must be stored
/// continuously; it is borrowed, so it must stay alive until the last detect or fit on it.
/// Not thread-safe: each user owns its own detector.
/// </summary>
public sealed class FaceLandmarkDetector : ILandmarkDetector
{
    public const string ContinuityMessage = "imgMat.isContinuous() must be true.";
    public const string LoadFailurePrefix = "Failed to load ";

    private const int DetectionCapacity = 32;

    /// <summary>
    /// The face size (pixels, the larger side of the tracked box) that a searched region is scaled to:
    /// near the detector's 80-pixel window, so that only the few pyramid levels around the face are scanned.
    /// </summary>
    public const float RegionFaceSize = 90f;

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

    /// <summary>
    /// How many threads a face search (whole frame or region) uses, this one included: the
    /// image pyramid's levels are scanned side by side, with exactly the faces, scores and order of dlib's
    /// single call. 1 is dlib's own call; the default is min(4, cores - 1). The helper
    /// threads are made on the next search and kept until the count changes or the detector is disposed.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is below 1 or above <see cref="MaxSearchThreads"/>.</exception>
    public int SearchThreads
    {
        get
        {
            ObjectDisposedException.ThrowIf(detector.IsClosed, this);
            return DlibNative.arv_face_detector_threads(detector);
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxSearchThreads);
            ObjectDisposedException.ThrowIf(detector.IsClosed, this);
            DlibNative.arv_face_detector_set_threads(detector, value);
        }
    }

    /// <summary>The most threads a search may use (the native side's own limit).</summary>
    public const int MaxSearchThreads = 64;

    /// <summary>What the search remembers between frames, and its settings (the search mode, how often the whole frame is searched).</summary>
    public FaceTrack Track { get; } = new();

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
    /// This frame's face in the current image, found as <see cref="Track"/> says: in tracked mode the
    /// region around the last face first (scaled so the face nears the detector's window, never enlarged,
    /// so the smallest face found is the whole-frame search's), the whole frame on a miss and every
    /// <see cref="FaceTrack.WholeFrameEvery"/> frames, keeping the tracked face while it is found; in
    /// whole-frame mode the first face of a whole-frame search. <paramref name="ratio"/> is the size of
    /// the fit's pixels in this image's (the down-scale ratio when the search runs on a down-scaled copy
    /// and the fit on the frame). Null when no face is found. Allocates nothing.
    /// </summary>
    public unsafe FaceDetection? FindFace(double adjustThreshold = 0.0, float ratio = 1f)
    {
        ObjectDisposedException.ThrowIf(detector.IsClosed, this);
        Mat frame = CurrentImage();
        FaceTrack track = Track;
        var found = stackalloc DlibNative.Detection[DetectionCapacity];
        Span<FaceRect> rects = stackalloc FaceRect[DetectionCapacity];
        bool regionTried = false;
        int count;
        if (track.RegionFirst)
        {
            regionTried = true;
            count = SearchRegion(frame, track, ratio, adjustThreshold, found, rects);
            if (count > 0)
                return Keep(found, rects[..count], track.Closest(rects[..count], ratio), SearchArea.Region, count, ratio);
        }
        count = Search(frame, adjustThreshold, found, rects);
        track.SearchedWholeFrame();
        if (count == 0)
        {
            track.Lost();
            return null;
        }
        if (track.Mode == FaceSearchMode.WholeFrame)
            return Keep(found, rects[..count], 0, SearchArea.WholeFrame, count, ratio);
        int closest = track.Closest(rects[..count], ratio);
        if (closest < 0 && track.Box != null && !regionTried)
        {
            // The tracked face may have moved too far for the overlap test; the region says whether it is still there.
            Span<FaceRect> near = stackalloc FaceRect[DetectionCapacity];
            var nearFound = stackalloc DlibNative.Detection[DetectionCapacity];
            int n = SearchRegion(frame, track, ratio, adjustThreshold, nearFound, near);
            if (n > 0)
                return Keep(nearFound, near[..n], track.Closest(near[..n], ratio), SearchArea.Region, count, ratio);
        }
        return Keep(found, rects[..count], Math.Max(0, closest), SearchArea.WholeFrame, count, ratio);
    }

    private unsafe FaceDetection Keep(DlibNative.Detection* found, ReadOnlySpan<FaceRect> rects, int index, SearchArea area, int faceCount, float ratio)
    {
        if (index < 0) index = 0;
        var face = new FaceDetection(rects[index], found[index].Score);
        Track.Found(ratio == 1f ? face.Rect : face.Rect.Scale(ratio), area, faceCount);
        return face;
    }

    private unsafe int Search(Mat frame, double adjustThreshold, DlibNative.Detection* found, Span<FaceRect> rects)
    {
        byte* error = stackalloc byte[DlibNative.ErrorSize];
        error[0] = 0;
        int count = DlibNative.arv_face_detector_detect(detector, (byte*)frame.Data, frame.Cols, frame.Rows,
            (int)frame.Step(), frame.Channels(), adjustThreshold, found, DetectionCapacity, error, DlibNative.ErrorSize);
        return Collect(count, found, rects, error);
    }

    private unsafe int SearchRegion(Mat frame, FaceTrack track, float ratio, double adjustThreshold, DlibNative.Detection* found, Span<FaceRect> rects)
    {
        FaceRect region = track.Region(ratio)!.Value;
        double scale = Math.Min(1.0, RegionFaceSize / Math.Max(1f, track.BoxSize(ratio)));
        byte* error = stackalloc byte[DlibNative.ErrorSize];
        error[0] = 0;
        int count = DlibNative.arv_face_detector_detect_region(detector, (byte*)frame.Data, frame.Cols, frame.Rows,
            (int)frame.Step(), frame.Channels(), (int)MathF.Floor(region.X), (int)MathF.Floor(region.Y),
            (int)MathF.Ceiling(region.Width), (int)MathF.Ceiling(region.Height), scale, adjustThreshold,
            found, DetectionCapacity, error, DlibNative.ErrorSize);
        return Collect(count, found, rects, error);
    }

    private static unsafe int Collect(int count, DlibNative.Detection* found, Span<FaceRect> rects, byte* error)
    {
        if (count < 0)
            throw new InvalidOperationException("dlib face detection failed: " + DlibNative.Message(new ReadOnlySpan<byte>(error, DlibNative.ErrorSize)));
        count = Math.Min(count, DetectionCapacity);
        for (int i = 0; i < count; i++)
            rects[i] = new FaceRect(found[i].Left, found[i].Top, found[i].Width, found[i].Height);
        return count;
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
        // The next frame's region is grown around the landmarks, which follow the face more closely than the
        // detector's box; the 5- and 6-point layouts have no jaw line, so their box would miss most of the face.
        if (PartCount >= 17)
            Track.Refine(Bounds(points[..PartCount]));
        return true;
    }

    private static FaceRect Bounds(ReadOnlySpan<Point2f> points)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (Point2f p in points)
        {
            left = Math.Min(left, p.X);
            top = Math.Min(top, p.Y);
            right = Math.Max(right, p.X);
            bottom = Math.Max(bottom, p.Y);
        }
        return new FaceRect(left, top, right - left, bottom - top);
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
