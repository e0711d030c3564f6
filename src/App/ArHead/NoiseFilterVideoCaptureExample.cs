using ArStudio.Vision.Landmarks;
using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using ArStudio.Vision;
using ArStudio.Vision.Filters;
using ArStudio.Vision.Search;
using ArStudio.Vision.Tracking;
using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// The filter comparison scene's controller: plays the packaged video, tracks the face with the vision core's
/// tracker (the selfie's) on every frame and draws the raw landmarks and each enabled point filter's output in
/// its own colour, so that their steadiness can be compared by eye. The scene keeps its own filters, since it
/// compares them; there is no 3D content.
/// </summary>
public sealed class NoiseFilterVideoCaptureExample : Behaviour, IBackButton
{
    public static string VIDEO_FILENAME = "dance_mjpeg.mjpeg";

    /// <summary>Frames in a row without a face after which the filters forget their history.</summary>
    public const int maximumAllowedSkippedFrames = 8;

    public static readonly Scalar RawColor = new(0, 255, 0), LowPassColor = new(0, 255, 255), KalmanColor = new(0, 0, 255),
        OpticalFlowColor = new(255, 0, 0), OFAndLPColor = new(255, 0, 255), OneEuroColor = new(255, 255, 0);

    // Flags (set in the scene).
    public bool isDebugMode;
    public bool drawLowPassFilter, drawKalmanFilter, drawOpticalFlowFilter, drawOFAndLPFilter, drawOneEuroFilter;
    public UiToggle? drawLowPassFilterToggle, drawKalmanFilterToggle, drawOpticalFlowFilterToggle, drawOFAndLPFilterToggle, drawOneEuroFilterToggle;

    /// <summary>Where the reason shows when the video or tracking is unavailable (its parent is shown with it).</summary>
    public UiText? messageText;

    /// <summary>Provides a packaged data file by name (landmark models from the landmark package, the video from the video package).</summary>
    public Func<string, string>? packagedFileProvider, packagedVideoProvider;

    public Func<string, ILandmarkDetector>? landmarkDetectorFactory;

    /// <summary>How the tracker finds the face: as in the selfie, followed from its landmarks by default.</summary>
    public FaceSearchMode faceSearch = FaceSearchMode.Landmarks;
    public Func<string, IVideoReader> videoReaderFactory = path => new VideoFileReader(path);
    public IVisionLog? filterLog;

    // Run-time state.
    public string video_filepath = "";
    public string dlibShapePredictorFileName = "sp_human_face_68.dat";
    public string dlibShapePredictorFilePath = "";
    public LoopingVideo? capture;

    /// <summary>The tracker's detector; null while there is none.</summary>
    public ILandmarkDetector? faceLandmarkDetector => _tracker?.Detector;
    public LowPassPointsFilter? lowPassFilter;
    public KFPointsFilter? kalmanFilter;
    public OFPointsFilter? opticalFlowFilter;
    public OneEuroPointsFilter? oneEuroFilter;
    public List<Point2f> lowPassFilteredPoints = new(), kalmanFilteredPoints = new(), opticalFlowFilteredPoints = new(),
        ofAndLPFilteredPoints = new(), oneEuroFilteredPoints = new();
    public int skippedFrames;

    private FrameTracker? _tracker;
    // The tracker's landmarks as this frame's filters see them (the combined mode rewrites them in place).
    private readonly List<Point2f> _points = new();
    private FpsMonitor? _fpsMonitor;
    private BackdropTexture? _backdrop;

    // Debug marks are drawn once every filter has run, so that no filter reads another's marks in the frame.
    private readonly List<FilterMark> _marks = new();

    public BackdropTexture? Backdrop => _backdrop;

    /// <summary>Resets done by the eight-faceless-frames rule so far.</summary>
    public int SkipResets { get; private set; }

    // A. Scene start.
    protected override void Start()
    {
        _fpsMonitor = Engine.Scenes.FindObjectOfType<FpsMonitor>();
        _backdrop = GetComponent<BackdropTexture>();
        if (drawLowPassFilterToggle is not null) drawLowPassFilterToggle.IsOn = drawLowPassFilter;
        if (drawKalmanFilterToggle is not null) drawKalmanFilterToggle.IsOn = drawKalmanFilter;
        if (drawOpticalFlowFilterToggle is not null) drawOpticalFlowFilterToggle.IsOn = drawOpticalFlowFilter;
        if (drawOFAndLPFilterToggle is not null) drawOFAndLPFilterToggle.IsOn = drawOFAndLPFilter;
        if (drawOneEuroFilterToggle is not null) drawOneEuroFilterToggle.IsOn = drawOneEuroFilter;
        (dlibShapePredictorFileName, dlibShapePredictorFilePath) = LandmarkStartup.ResolvePreset(packagedFileProvider);
        video_filepath = packagedVideoProvider?.Invoke(VIDEO_FILENAME) ?? "";
        Run();
    }

    // B. Run.
    public void Run()
    {
        _tracker?.Dispose();
        var detector = LandmarkStartup.CreateDetector(nameof(NoiseFilterVideoCaptureExample), dlibShapePredictorFileName,
            dlibShapePredictorFilePath, landmarkDetectorFactory, Log, Show);
        _tracker = detector is null ? null : new FrameTracker(detector, options: new TrackingOptions(faceSearch));
        CreateFilters(detector?.PartCount ?? 0);

        capture?.Dispose();
        capture = LoopingVideo.Open(videoReaderFactory(video_filepath), VIDEO_FILENAME, withFourcc: true, Log, Show);
        if (capture is null) return;
        var first = capture.RgbMat;
        _backdrop?.CreateTexture(first.Cols, first.Rows);
        Transform.LocalScale = new Vector3(first.Cols, first.Rows, 1);
        var mainCamera = Engine.Scenes.FindWithTag("MainCamera")?.GetComponent<SceneCamera>();
        if (mainCamera is not null)
            mainCamera.OrthographicSize = BackdropLayout.WholeFrame(first.Cols, first.Rows, Engine.ScreenWidth, Engine.ScreenHeight).OrthographicSize;

        LandmarkStartup.AddOverlayLines(_fpsMonitor, Engine, dlibShapePredictorFileName, first.Cols, first.Rows);
    }

    // Without a shape predictor there is no point count to build the filters for: the video plays without landmarks.
    private void CreateFilters(int n)
    {
        DisposeFilters();
        if (n <= 0)
        {
            if (faceLandmarkDetector is not null) Log.Error("NoiseFilterVideoCaptureExample: the shape predictor did not load; no landmarks are fitted");
            return;
        }
        lowPassFilter = new LowPassPointsFilter(n, filterLog);
        kalmanFilter = new KFPointsFilter(n, filterLog);
        opticalFlowFilter = new OFPointsFilter(n, filterLog);
        oneEuroFilter = new OneEuroPointsFilter(n, filterLog);
    }

    private void Show(string reason)
    {
        if (messageText is null) return;
        messageText.Text = reason;
        messageText.Owner.Parent?.SetActive(true);
    }

    // C. Every frame.
    protected override void Frame()
    {
        if (capture is null) return;
        // A failed grab leaves the display as it was.
        if (!capture.Next()) return;
        var frame = capture.RgbMat;
        if (_tracker is not null && lowPassFilter is not null)
        {
            try { FilterAndDraw(frame, _tracker, capture.FrameIndex / capture.FramesPerSecond); }
            catch (Exception e) when (e is OpenCVException or OpenCvSharpException or InvalidOperationException or ArgumentException)
            {
                Log.Warning($"NoiseFilterVideoCaptureExample: landmarks failed on this frame: {e.Message}");
            }
        }
        _backdrop?.Upload(frame);
    }

    private void FilterAndDraw(Mat frame, FrameTracker tracker, double mediaSeconds)
    {
        var tracked = tracker.Process(frame);
        List<Point2f>? points = null;
        _marks.Clear();
        if (tracked.Face is null) OnFacelessFrame();
        else
        {
            if (tracked.Landmarks is { } fitted)
            {
                _points.Clear();
                _points.AddRange(fitted);
                points = _points;
            }
            skippedFrames = 0;
        }

        if (drawLowPassFilter) Filter(frame, lowPassFilter!, points, lowPassFilteredPoints, isDebugMode);
        if (drawKalmanFilter) Filter(frame, kalmanFilter!, points, kalmanFilteredPoints, isDebugMode);
        if (drawOpticalFlowFilter) Filter(frame, opticalFlowFilter!, points, opticalFlowFilteredPoints, isDebugMode);
        // Before the combined mode, which rewrites the landmark list in place: One Euro filters the detections.
        if (drawOneEuroFilter)
        {
            oneEuroFilter!.Process(frame, points, oneEuroFilteredPoints, isDebugMode, mediaSeconds);
            KeepMarks(oneEuroFilter, points);
        }
        if (drawOFAndLPFilter)
        {
            // The optical-flow pass rewrites the landmark list in place; the low-pass pass smooths that.
            if (points is not null) opticalFlowFilter!.Process(frame, points, points, false);
            Filter(frame, lowPassFilter!, points, ofAndLPFilteredPoints, isDebugMode);
        }

        if (points is null) return;
        if (isDebugMode)
        {
            foreach (var mark in _marks)
                Cv2.Circle(frame, (int)Math.Round(mark.Center.X), (int)Math.Round(mark.Center.Y), mark.Radius, mark.Color, -1);
            return;
        }
        LandmarkDrawing.Draw(frame, points, RawColor, 2);
        if (drawLowPassFilter) LandmarkDrawing.Draw(frame, lowPassFilteredPoints, LowPassColor, 2);
        if (drawKalmanFilter) LandmarkDrawing.Draw(frame, kalmanFilteredPoints, KalmanColor, 2);
        if (drawOpticalFlowFilter) LandmarkDrawing.Draw(frame, opticalFlowFilteredPoints, OpticalFlowColor, 2);
        if (drawOFAndLPFilter) LandmarkDrawing.Draw(frame, ofAndLPFilteredPoints, OFAndLPColor, 2);
        if (drawOneEuroFilter) LandmarkDrawing.Draw(frame, oneEuroFilteredPoints, OneEuroColor, 2);
    }

    private void Filter(Mat frame, PointsFilterBase filter, List<Point2f>? points, List<Point2f> output, bool debug)
    {
        filter.Process(frame, points, output, debug);
        KeepMarks(filter, points);
    }

    private void KeepMarks(PointsFilterBase filter, List<Point2f>? points)
    {
        if (isDebugMode && points is not null) _marks.AddRange(filter.DebugMarks);
    }

    /// <summary>Counts a frame without a face; the eighth in a row resets the filters in use (once, until a face is seen again).</summary>
    private void OnFacelessFrame()
    {
        skippedFrames++;
        if (skippedFrames != maximumAllowedSkippedFrames) return;
        SkipResets++;
        lowPassFilter?.Reset();
        if (drawKalmanFilter) kalmanFilter?.Reset();
        if (drawOpticalFlowFilter || drawOFAndLPFilter) opticalFlowFilter?.Reset();
        if (drawOneEuroFilter) oneEuroFilter?.Reset();
    }

    // D. Toggles: switching a mode on resets its filter; switching it off only clears the flag.
    public void OnDrawLowPassFilterToggleValueChanged()
    {
        if (drawLowPassFilterToggle is null) return;
        drawLowPassFilter = drawLowPassFilterToggle.IsOn;
        if (drawLowPassFilter) lowPassFilter?.Reset();
    }

    public void OnDrawKalmanFilterToggleValueChanged()
    {
        if (drawKalmanFilterToggle is null) return;
        drawKalmanFilter = drawKalmanFilterToggle.IsOn;
        if (drawKalmanFilter) kalmanFilter?.Reset();
    }

    public void OnDrawOpticalFlowFilterToggleValueChanged()
    {
        if (drawOpticalFlowFilterToggle is null) return;
        drawOpticalFlowFilter = drawOpticalFlowFilterToggle.IsOn;
        if (drawOpticalFlowFilter) opticalFlowFilter?.Reset();
    }

    public void OnDrawOFAndLPFilterToggleValueChanged()
    {
        if (drawOFAndLPFilterToggle is null) return;
        drawOFAndLPFilter = drawOFAndLPFilterToggle.IsOn;
        if (!drawOFAndLPFilter) return;
        opticalFlowFilter?.Reset();
        lowPassFilter?.Reset();
    }

    public void OnDrawOneEuroFilterToggleValueChanged()
    {
        if (drawOneEuroFilterToggle is null) return;
        drawOneEuroFilter = drawOneEuroFilterToggle.IsOn;
        if (drawOneEuroFilter) oneEuroFilter?.Reset();
    }

    public void OnBackButtonClick() => Engine.Scenes.Load(SceneNames.LandmarkSamples);

    private void DisposeFilters()
    {
        lowPassFilter?.Dispose();
        kalmanFilter?.Dispose();
        opticalFlowFilter?.Dispose();
        oneEuroFilter?.Dispose();
        lowPassFilter = null;
        kalmanFilter = null;
        opticalFlowFilter = null;
        oneEuroFilter = null;
    }

    // E. Scene destroyed.
    protected override void Destroyed()
    {
        capture?.Dispose();
        capture = null;
        _backdrop?.DestroyTexture();
        _tracker?.Dispose();
        _tracker = null;
        DisposeFilters();
    }
}
