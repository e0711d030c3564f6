using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Pose;
using ArStudio.Vision.Search;
using ArStudio.Vision.Tracking;
using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// The head pose pipeline both AR head scenes run on each new frame: the vision core's tracker finds the face,
/// fits its landmarks and solves the head pose; the pipeline drives the eye and mouth effects and places the head
/// anchor (or the AR camera) so that the content sits on the head. The scenes differ in their frame source and
/// backdrop pairing.
/// </summary>
public abstract class HeadPosePipeline : Behaviour, IBackButton
{
    // Flags (set in the scene).
    public bool displayFacePoints;
    public bool displayAxes;
    public bool displayHead;
    public bool displayEffects;
    public bool enableLowPassFilter;
    /// <summary>The diagnostics overlay (frame rate, model file, frame size, orientation).</summary>
    public bool displayDetails;
    public float positionLowPass = HeadPoseSettings.Selfie.PositionLowPass;
    public float rotationLowPass = HeadPoseSettings.Selfie.RotationLowPass;

    /// <summary>
    /// Steady the landmarks with the One Euro point filter before the pose solve. On the sample clip it
    /// holds the placed item far steadier than the pose hold, with less lag (docs/filters.md); the hold
    /// keeps its own flag and toggle. The eye and mouth effects read the unfiltered landmarks.
    /// </summary>
    public bool enableLandmarkFilter;
    public bool shouldMoveARCamera;

    /// <summary>
    /// Track new frames on the thread pool while frames draw, so that the frame rate is the drawing's, not the
    /// tracking's; each picture is shown with its own pose once tracked. Off: tracked inside the frame, so that
    /// fixed-step runs show the same on the same frame every time.
    /// </summary>
    public bool trackOffFrameLoop;

    /// <summary>
    /// Followed from its landmarks by default; <see cref="FaceSearchMode.Tracked"/> searches around the last face and
    /// <see cref="FaceSearchMode.WholeFrame"/> the whole frame on every frame, taking the first face.
    /// </summary>
    public FaceSearchMode faceSearch = FaceSearchMode.Landmarks;

    // Scene references (set in the scene).
    public UiToggle? displayFacePointsToggle, displayAxesToggle, displayHeadToggle, displayEffectsToggle, enableLowPassFilterToggle, enableLandmarkFilterToggle, displayDetailsToggle;

    /// <summary>Where the reason shows when tracking (or the worn item) is unavailable (its parent is shown with it).</summary>
    public UiText? messageText;

    /// <summary>The message's title line, set to say what went wrong.</summary>
    public UiText? messageTitle;
    public SceneObject? axes, head, rightEye, leftEye, mouth;
    public SceneCamera? ARCamera;
    public SceneObject? ARObject;

    /// <summary>Provides a packaged data file by name: the full path of its private copy, or "" when it cannot be read.</summary>
    public Func<string, string>? packagedFileProvider;

    /// <summary>Creates the landmark detector for a shape-predictor path.</summary>
    public Func<string, ILandmarkDetector>? landmarkDetectorFactory;

    // Run-time state.
    public string dlibShapePredictorFileName = "";
    public string dlibShapePredictorFilePath = "";

    /// <summary>The detector the tracker uses from the next frame on; null while there is none.</summary>
    public ILandmarkDetector? faceLandmarkDetector => _tracker?.Detector;

    /// <summary>The pinhole camera of the current frame size; null while no camera is set up.</summary>
    public PinholeCamera? camera;
    public Matrix4x4 VP;
    public Matrix4x4 transformationM;
    public Matrix4x4 ARM;

    /// <summary>The tracker's chained head-pose solve, once a face was solved; it outlives camera switches, so a new camera starts from the last pose.</summary>
    public HeadPoseSolver? poseSolver => _tracker?.Solver;

    /// <summary>The last solve; null until the first.</summary>
    public HeadPoseSolution? solution;
    public PoseRecord oldPoseData = PoseRecord.Zero;

    public List<ParticleEmitter> mouthParticleSystem = new();

    protected FpsMonitor? fpsMonitor;
    // The one tracker; the frame loop hands it frames and takes its results, and changes reach it through its options.
    private FrameTracker? _tracker;
    private OffFrameJob<ShownFrame>? _tracking;
    private Mat _trackedFrame = new(), _waitingFrame = new();
    private bool _frameWaiting, _waitingDetect;
    private TrackingRequest _waitingRequest;
    private bool _hasPose;
    private int _unsupportedCount = -1;
    private int _layoutScreenWidth, _layoutScreenHeight;
    private readonly FaceLossFade _fade = new();
    private bool _fadeApplied;

    protected HeadPosePipeline(string defaultShapePredictorFileName) => dlibShapePredictorFileName = defaultShapePredictorFileName;

    /// <summary>The pose constants (view volume, units, hold defaults).</summary>
    public static HeadPoseSettings PoseSettings => HeadPoseSettings.Selfie;

    /// <summary>Why faces cannot be tracked (the native library could not be loaded), shown on screen; null while all is well.</summary>
    public string? TrackingFailure { get; private set; }

    /// <summary>The 3D camera's vertical field of view as last set up.</summary>
    public FieldOfView CameraFieldOfView { get; private set; }

    /// <summary>How visible the anchor's content is now (0 to 1): it fades while the face is gone.</summary>
    public float ContentOpacity => _fade.Opacity;

    /// <summary>
    /// Frames handed over to be tracked off the frame loop, those shown with their pose, and those never shown (a newer
    /// frame took the place of one waiting, or the camera set-up changed under it).
    /// </summary>
    public long FramesOffered { get; private set; }
    public long FramesShown { get; private set; }
    public long FramesDropped { get; private set; }

    /// <summary>Milliseconds the last frame tracked off the frame loop took on its thread.</summary>
    public double LastTrackingMs { get; private set; }

    /// <summary>The backdrop the frames are shown on.</summary>
    public BackdropTexture? Backdrop { get; protected set; }

    /// <summary>How the frame meets the screen: cropped to fill it, or whole with bars.</summary>
    protected abstract BackdropLayout LayoutFor(int frameWidth, int frameHeight, int screenWidth, int screenHeight);

    /// <summary>The overlay's console line for the 5-point layout.</summary>
    protected abstract string FivePointNotice { get; }

    /// <summary>The landmark drawing's colour on this pipeline's frames.</summary>
    protected abstract Scalar FacePointColor { get; }

    /// <summary>Sets the toggles from their flags.</summary>
    protected void SetTogglesFromFlags()
    {
        if (displayFacePointsToggle is not null) displayFacePointsToggle.IsOn = displayFacePoints;
        if (displayAxesToggle is not null) displayAxesToggle.IsOn = displayAxes;
        if (displayHeadToggle is not null) displayHeadToggle.IsOn = displayHead;
        if (displayEffectsToggle is not null) displayEffectsToggle.IsOn = displayEffects;
        if (enableLowPassFilterToggle is not null) enableLowPassFilterToggle.IsOn = enableLowPassFilter;
        if (enableLandmarkFilterToggle is not null) enableLandmarkFilterToggle.IsOn = enableLandmarkFilter;
        if (displayDetailsToggle is not null) displayDetailsToggle.IsOn = displayDetails;
        if (fpsMonitor is not null) fpsMonitor.Shown = displayDetails;
    }

    /// <summary>At the start of every frame: the I key's details switch, and the content's fade while the face is gone.</summary>
    protected void UpdateDetailsAndFade()
    {
        if (Engine.Input.GetKeyDown(Key.I)) SetDetailsShown(!displayDetails);
        bool faded = _fade.Advance(Engine.Time.UnscaledTime, Engine.Time.UnscaledDeltaTime);
        if ((faded || !_fadeApplied) && ARObject is not null)
        {
            FaceLossFade.Apply(ARObject, _fade.Opacity);
            _fadeApplied = true;
        }
    }

    /// <summary>Content attached under the anchor takes the current fade on the next frame.</summary>
    protected void ReapplyFade() => _fadeApplied = false;

    /// <summary>The app-wide landmark model preset's file and its private copy.</summary>
    protected void ResolveShapePredictor() =>
        (dlibShapePredictorFileName, dlibShapePredictorFilePath) = LandmarkStartup.ResolvePreset(packagedFileProvider);

    protected void ShowMessage(string title, string reason)
    {
        if (messageTitle is not null) messageTitle.Text = title;
        if (messageText is null) return;
        messageText.Text = reason;
        messageText.Owner.Parent?.SetActive(true);
    }

    /// <summary>
    /// Creates the detector; a running tracker takes it from its next frame, so a frame being tracked keeps the one it
    /// started with. Without one the picture, backdrop and buttons still run and the reason is on screen.
    /// </summary>
    protected void CreateDetector()
    {
        var detector = LandmarkStartup.CreateDetector(GetType().Name, dlibShapePredictorFileName, dlibShapePredictorFilePath,
            landmarkDetectorFactory, Log, reason =>
            {
                TrackingFailure = reason;
                ShowMessage(Engine.Say(Texts.TrackingFailureTitle), reason);
            });
        if (detector is null)
        {
            ReleaseTracker();
            return;
        }
        if (_tracker is null) _tracker = new FrameTracker(detector, settings: PoseSettings, options: CurrentOptions());
        else _tracker.Use(detector);
    }

    private TrackingOptions CurrentOptions() => new(faceSearch, enableLandmarkFilter);

    /// <summary>The overlay's lines for a frame size.</summary>
    protected void AddOverlayLines(int width, int height) =>
        LandmarkStartup.AddOverlayLines(fpsMonitor, Engine, dlibShapePredictorFileName, width, height);

    /// <summary>Backdrop size, camera matrix, projection and field of view for a frame on the current screen.</summary>
    protected void SetUpCameraModel(int frameWidth, int frameHeight)
    {
        // A frame tracked for the old camera or screen would land in the new set-up.
        DropTracking();
        _layoutScreenWidth = Engine.ScreenWidth;
        _layoutScreenHeight = Engine.ScreenHeight;
        var layout = LayoutFor(frameWidth, frameHeight, Engine.ScreenWidth, Engine.ScreenHeight);
        var mainCamera = Engine.Scenes.FindWithTag("MainCamera")?.GetComponent<SceneCamera>();
        if (mainCamera is not null) mainCamera.OrthographicSize = layout.OrthographicSize;

        var model = new PinholeCamera(frameWidth, frameHeight);
        camera = model;
        VP = model.ViewProjection(PoseSettings.Near, PoseSettings.Far);
        CameraFieldOfView = model.FieldOfViewFor(layout.ImageSizeScale, layout.FillsHeight, line => Log.Info(line));
        if (ARCamera is not null) ARCamera.FieldOfView = CameraFieldOfView.Vertical;

        Log.Info($"camMatrix [{model.Focal}, 0, {model.Cx}; 0, {model.Focal}, {model.Cy}; 0, 0, 1] distCoeffs [0, 0, 0, 0]");
        Log.Info($"fovXScale {CameraFieldOfView.FovXScale} fovYScale {CameraFieldOfView.FovYScale} field of view {CameraFieldOfView.Vertical}");
        Log.Info($"invertYM {PosePlacement.InvertYM} invertZM {PosePlacement.InvertZM}");
    }

    /// <summary>Sets the camera model up again when the screen changed size since the last set-up.</summary>
    protected void FollowScreenSize(int frameWidth, int frameHeight)
    {
        if (Engine.ScreenWidth != _layoutScreenWidth || Engine.ScreenHeight != _layoutScreenHeight) SetUpCameraModel(frameWidth, frameHeight);
    }

    /// <summary>Hides the five display objects and collects the mouth's emitters (inactive ones too).</summary>
    protected void HideDisplayObjectsAndCollectEmitters()
    {
        HideDisplayObjects();
        mouthParticleSystem = mouth is null ? new() : mouth.GetComponentsInChildren<ParticleEmitter>(includeInactive: true).ToList();
    }

    protected void HideDisplayObjects()
    {
        foreach (var o in new[] { axes, head, rightEye, leftEye, mouth }) o?.SetActive(false);
    }

    /// <summary>Detection, landmarks, effects, pose and placement on one frame, inside the frame; a failure on this frame is logged and the frame goes on.</summary>
    protected void TrackFrame(Mat frame)
    {
        if (_tracker is null) return;
        var request = TakeRequest();
        _tracker.Use(request.Options);
        Show(Analyse(frame, _tracker, request));
    }

    /// <summary>
    /// A new frame for the backdrop, tracked first when <paramref name="detect"/>. Off the frame loop the frame is
    /// copied and tracked on the thread pool while frames draw, and shown with its pose once tracked; a frame that
    /// comes while one is being tracked waits, and a newer one takes its place.
    /// </summary>
    protected void OfferFrame(Mat frame, bool detect)
    {
        if (!trackOffFrameLoop || _tracker is null)
        {
            if (detect) TrackFrame(frame);
            Backdrop?.Upload(frame);
            return;
        }
        FramesOffered++;
        if (_frameWaiting) FramesDropped++;
        frame.CopyTo(_waitingFrame);
        _waitingDetect = detect;
        _waitingRequest = TakeRequest();
        _frameWaiting = true;
        StartWaitingFrame();
    }

    /// <summary>Shows the frame tracked off the frame loop once it is done, with its pose, and starts on the frame waiting.</summary>
    protected void CollectTrackedFrame()
    {
        if (_tracking is not null && _tracking.TryTake(out var tracked, out var error)) ShowTracked(tracked, error);
        StartWaitingFrame();
    }

    /// <summary>Waits for the frame being tracked off the frame loop and drops it, with the frame waiting, so that what it used may change.</summary>
    protected void DropTracking()
    {
        if (_tracking is not null && _tracking.Finish(out _, out _)) FramesDropped++;
        if (!_frameWaiting) return;
        _frameWaiting = false;
        FramesDropped++;
    }

    private void ShowTracked(ShownFrame? tracked, Exception? error)
    {
        FramesShown++;
        if (error is not null) Log.Exception($"{GetType().Name}: tracking", error);
        else if (tracked is not null) Show(tracked);
        Backdrop?.Upload(_trackedFrame);
    }

    private void StartWaitingFrame()
    {
        if (!_frameWaiting || _tracker is not { } tracker) return;
        _tracking ??= new OffFrameJob<ShownFrame>(Engine, "face tracking");
        if (_tracking.IsBusy) return;
        (_trackedFrame, _waitingFrame) = (_waitingFrame, _trackedFrame);
        _frameWaiting = false;
        var frame = _trackedFrame;
        if (!_waitingDetect)
        {
            _tracking.Start(() => ShownFrame.Nothing);
            return;
        }
        var request = _waitingRequest;
        // The tracker is idle here: what it is told now is what this frame uses, whatever changes while it is tracked.
        tracker.Use(request.Options);
        _tracking.Start(() =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            var tracked = Analyse(frame, tracker, request);
            LastTrackingMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            return tracked;
        });
    }

    /// <summary>What a frame is tracked with, taken when it is handed over: the drawing flag, and the tracker's options and camera.</summary>
    private readonly record struct TrackingRequest(bool DrawPoints, TrackingOptions Options, PinholeCamera? Camera);

    private TrackingRequest TakeRequest() => new(displayFacePoints, CurrentOptions(), camera);

    /// <summary>The tracker's step on one frame and the landmark reading; touches only the tracker, so it may run beside the frame loop.</summary>
    private ShownFrame Analyse(Mat frame, FrameTracker tracker, TrackingRequest request)
    {
        try
        {
            var tracked = tracker.Process(frame, request.Camera);
            if (tracked.Landmarks is not { } points) return ShownFrame.Nothing;
            if (request.DrawPoints) LandmarkDrawing.Draw(frame, points, FacePointColor, 2);
            var reading = LandmarkReading.Read(points);
            return new ShownFrame(true, points.Count, reading, reading is null ? null : tracked.Pose, null);
        }
        catch (Exception e) when (e is OpenCVException or OpenCvSharpException or InvalidOperationException or ArgumentException)
        {
            return ShownFrame.Nothing with { Failure = e.Message };
        }
    }

    /// <summary>What a tracked frame changes in the scene: the fade, the notices, the effects and the anchor.</summary>
    private void Show(ShownFrame tracked)
    {
        if (tracked.Failure is { } failure)
        {
            Log.Warning($"{GetType().Name}: tracking failed on this frame: {failure}");
            return;
        }
        if (!tracked.FaceFound) return;
        _fade.FaceSeen(Engine.Time.UnscaledTime);
        if (tracked.Reading is not { } reading)
        {
            if (_unsupportedCount != tracked.PointCount)
                Log.Warning($"{GetType().Name}: no head model for {tracked.PointCount} landmarks; only the picture is shown");
            _unsupportedCount = tracked.PointCount;
            return;
        }
        if (tracked.PointCount == 5 && fpsMonitor is not null) fpsMonitor.consoleText = FivePointNotice;
        if (tracked.Solution is { } solved) Place(reading, solved);
    }

    private void Place(LandmarkReading reading, HeadPoseSolution solved)
    {
        solution = solved;
        if (solved.PreviousInView)
        {
            ShowDisplayObjects(reading);
            var pose = solved.ToCameraPose(PoseSettings.PositionScale);
            if (enableLowPassFilter) pose = PoseLowPass.Apply(pose, oldPoseData, positionLowPass, rotationLowPass, PoseSettings);
            oldPoseData = pose;
            transformationM = PosePlacement.PoseMatrix(pose);
            _hasPose = true;
        }
        // Until a first pose is in view there is nothing to place (the kept matrix is all zeros).
        if (!_hasPose) return;
        if (ARCamera is null || ARObject is null) return;
        ARM = PosePlacement.AnchorInCamera(transformationM);
        ARM = shouldMoveARCamera
            ? PosePlacement.CameraPlacement(ARM, ARObject.Transform.LocalToWorld)
            : PosePlacement.AnchorPlacement(ARM, ARCamera.Transform.LocalToWorld);
        var moved = shouldMoveARCamera ? ARCamera.Transform : ARObject.Transform;
        (moved.LocalPosition, moved.LocalRotation, moved.LocalScale) = PosePlacement.Decompose(ARM);
    }

    private void ShowDisplayObjects(LandmarkReading reading)
    {
        if (displayHead) head?.SetActive(true);
        if (displayAxes) axes?.SetActive(true);
        if (!displayEffects) return;
        rightEye?.SetActive(reading.RightOpen);
        leftEye?.SetActive(reading.LeftOpen);
        if (reading.MouthOpen)
        {
            if (mouth is null) return;
            mouth.SetActive(true);
            foreach (var emitter in mouthParticleSystem)
            {
                emitter.EmissionEnabled = true;
                emitter.StartSizeMultiplier = 20;
            }
        }
        else if (mouth is not null)
        {
            foreach (var emitter in mouthParticleSystem) emitter.EmissionEnabled = false;
        }
    }

    /// <summary>Releases the tracker (its detector, filter and pose solver) and the frames.</summary>
    protected void ReleaseTracking()
    {
        ReleaseTracker();
        _trackedFrame.Dispose();
        _waitingFrame.Dispose();
    }

    private void ReleaseTracker()
    {
        DropTracking();
        _tracker?.Dispose();
        _tracker = null;
    }

    public abstract void OnBackButtonClick();

    // Toggles.
    public void OnDisplayFacePointsToggleValueChanged()
    {
        if (displayFacePointsToggle is not null) displayFacePoints = displayFacePointsToggle.IsOn;
    }

    public void OnDisplayAxesToggleValueChanged()
    {
        if (displayAxesToggle is null) return;
        displayAxes = displayAxesToggle.IsOn;
        if (!displayAxes) axes?.SetActive(false);
    }

    public void OnDisplayHeadToggleValueChanged()
    {
        if (displayHeadToggle is null) return;
        displayHead = displayHeadToggle.IsOn;
        if (!displayHead) head?.SetActive(false);
    }

    public void OnDisplayEffectsToggleValueChanged()
    {
        if (displayEffectsToggle is null) return;
        displayEffects = displayEffectsToggle.IsOn;
        if (displayEffects) return;
        rightEye?.SetActive(false);
        leftEye?.SetActive(false);
        mouth?.SetActive(false);
    }

    public void OnDisplayDetailsToggleValueChanged()
    {
        if (displayDetailsToggle is not null) SetDetailsShown(displayDetailsToggle.IsOn);
    }

    /// <summary>Shows or hides the diagnostics overlay, keeping its toggle in step.</summary>
    private void SetDetailsShown(bool shown)
    {
        displayDetails = shown;
        if (displayDetailsToggle is not null) displayDetailsToggle.IsOn = shown;
        if (fpsMonitor is not null) fpsMonitor.Shown = shown;
    }

    public void OnEnableLowPassFilterToggleValueChanged()
    {
        if (enableLowPassFilterToggle is not null) enableLowPassFilter = enableLowPassFilterToggle.IsOn;
    }

    /// <summary>Switching the landmark filter on starts it afresh from the next frame handed over (the tracker's options say so).</summary>
    public void OnEnableLandmarkFilterToggleValueChanged()
    {
        if (enableLandmarkFilterToggle is not null) enableLandmarkFilter = enableLandmarkFilterToggle.IsOn;
    }
}
