using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using ArStudio.Vision.Native;
using ArStudio.Vision.Pose;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// The selfie scene's controller: shows the camera picture as the backdrop and, on every new camera
/// frame, finds the face, fits its landmarks, solves the head pose and places the head anchor (with
/// the worn item, head model, axes and eye and mouth effects) so that it sits on the user's head.
/// It also loads the worn item and gives it its display slot.
/// </summary>
public sealed class ARHeadWebCamTextureExample : Behaviour, ICameraSwitchable
{
    private static readonly Scalar FacePointColor = new(0, 255, 0, 255);

    // Flags (set in the scene).
    public bool displayFacePoints;
    public bool displayAxes;
    public bool displayHead;
    public bool displayEffects;
    public bool enableLowPassFilter;
    public float positionLowPass = HeadPoseSettings.Selfie.PositionLowPass;
    public float rotationLowPass = HeadPoseSettings.Selfie.RotationLowPass;
    public bool shouldMoveARCamera;

    /// <summary>Detection runs on one new camera frame in this many (1: every new frame); the others only refresh the backdrop.</summary>
    public int skipNum = 1;
    /// <summary>Tracked (around the last face) by default; <see cref="FaceSearchMode.WholeFrame"/> searches the whole frame on every frame and takes the first face.</summary>
    public FaceSearchMode faceSearch = FaceSearchMode.Tracked;
    public int skipFrameCount;

    // Scene references (set in the scene).
    public UiToggle? displayFacePointsToggle, displayAxesToggle, displayHeadToggle, displayEffectsToggle, enableLowPassFilterToggle;

    /// <summary>Where the reason shows when the worn item cannot be loaded or tracking is unavailable (its parent is shown with it).</summary>
    public UiText? messageText;

    /// <summary>The message's title line, set to say which of the two went wrong.</summary>
    public UiText? messageTitle;
    public SceneObject? axes, head, rightEye, leftEye, mouth;
    public SceneCamera? ARCamera;
    public SceneObject? ARObject;

    /// <summary>Provides a packaged data file by name: the full path of its private copy, or "" when it cannot be read.</summary>
    public Func<string, string>? packagedFileProvider;

    /// <summary>Creates the landmark detector for a shape-predictor path.</summary>
    public Func<string, ILandmarkDetector>? landmarkDetectorFactory;

    // Run-time state.
    public string dlibShapePredictorFileName = "sp_human_face_17_for_mobile.dat";
    public string dlibShapePredictorFilePath = "";
    public ILandmarkDetector? faceLandmarkDetector;

    /// <summary>The pinhole camera of the current frame size; null while no camera is set up.</summary>
    public PinholeCamera? camera;
    public Matrix4x4 VP;
    public Matrix4x4 transformationM;
    public Matrix4x4 ARM;

    /// <summary>The chained head-pose solve; it outlives camera switches, so a new camera starts from the last pose.</summary>
    public HeadPoseSolver? poseSolver;

    /// <summary>The last solve; null until the first.</summary>
    public HeadPoseSolution? solution;
    public PoseRecord oldPoseData = PoseRecord.Zero;
    public List<ParticleEmitter> mouthParticleSystem = new();
    public SceneObject? currentGO;

    private ICameraFrameProvider? _provider;
    private BackdropTexture? _backdrop;
    private FpsMonitor? _fpsMonitor;
    private IAssetStore? _store;
    private bool _hasPose;
    private int _unsupportedCount = -1;
    private int _layoutScreenWidth, _layoutScreenHeight;

    /// <summary>The selfie's pose constants (view volume, units, hold defaults).</summary>
    public static HeadPoseSettings PoseSettings => HeadPoseSettings.Selfie;

    /// <summary>Why the worn item could not be loaded, shown on screen; null while all is well.</summary>
    public string? LoadFailure { get; private set; }

    /// <summary>Why faces cannot be tracked (the native library could not be loaded), shown on screen; null while all is well.</summary>
    public string? TrackingFailure { get; private set; }

    public ICameraFrameProvider? Provider => _provider;
    public BackdropTexture? Backdrop => _backdrop;

    /// <summary>The 3D camera's vertical field of view as last set up.</summary>
    public FieldOfView CameraFieldOfView { get; private set; }

    // A. Scene start.
    protected override void Start()
    {
        _fpsMonitor = Engine.Scenes.FindObjectOfType<FpsMonitor>();
        _provider = GetComponent<ICameraFrameProvider>();
        _backdrop = GetComponent<BackdropTexture>();
        _store = Engine.Services.TryGet<IAssetStore>();
        if (_provider is not null)
        {
            _provider.Initialized += OnCameraInitialized;
            _provider.Disposed += OnCameraDisposed;
            _provider.ErrorOccurred += OnCameraErrorOccurred;
        }
        if (displayFacePointsToggle is not null) displayFacePointsToggle.IsOn = displayFacePoints;
        if (displayAxesToggle is not null) displayAxesToggle.IsOn = displayAxes;
        if (displayHeadToggle is not null) displayHeadToggle.IsOn = displayHead;
        if (displayEffectsToggle is not null) displayEffectsToggle.IsOn = displayEffects;
        if (enableLowPassFilterToggle is not null) enableLowPassFilterToggle.IsOn = enableLowPassFilter;

        dlibShapePredictorFileName = ShapePredictorPreset.FileName;
        dlibShapePredictorFilePath = packagedFileProvider?.Invoke(dlibShapePredictorFileName) ?? "";
        setARObject(StaticClassVariable.NewSceneObjType ?? "", true);
    }

    // Head-worn content.

    /// <summary>Starts loading the item of catalog key <paramref name="objType"/>; <paramref name="isRun"/> starts the pipeline when it is attached.</summary>
    public void setARObject(string objType, bool isRun)
    {
        if (_store is null)
        {
            OnLoadDone(AssetResult<SceneObject>.Failure("no asset store"), objType, isRun);
            return;
        }
        if (currentGO is not null) _store.Release(currentGO);
        _store.Instantiate(objType, null, Vector3.Zero, result => OnLoadDone(result, objType, isRun));
    }

    /// <summary>Attaches a loaded item under the anchor in its slot and, if asked, starts the pipeline.</summary>
    public void OnLoadDone(AssetResult<SceneObject> handle, string key, bool isRun)
    {
        if (!handle.IsValid || handle.Value is null)
        {
            LoadFailure = $"\"{key}\" could not be loaded: {handle.Error ?? "no object"}";
            Log.Error($"ARHeadWebCamTextureExample: the item {LoadFailure}");
            ShowMessage(ItemFailureTitle, LoadFailure);
            return;
        }
        LoadFailure = null;
        if (currentGO is not null) SetSlot(SlotWords.SlotFor(currentGO.Name), null);
        currentGO = handle.Value;
        if (ARObject is not null) currentGO.SetParent(ARObject, keepWorldPosition: true);
        SetSlot(SlotWords.SlotFor(currentGO.Name), currentGO);
        if (isRun) Run();
    }

    public const string ItemFailureTitle = "The selected item could not be shown.";
    public const string TrackingFailureTitle = "Face tracking is unavailable.";

    private void ShowMessage(string title, string reason)
    {
        if (messageTitle is not null) messageTitle.Text = title;
        if (messageText is null) return;
        messageText.Text = reason;
        messageText.Owner.Parent?.SetActive(true);
    }

    private void SetSlot(HeadSlot slot, SceneObject? value)
    {
        switch (slot)
        {
            case HeadSlot.Head: head = value; break;
            case HeadSlot.RightEye: rightEye = value; break;
            case HeadSlot.LeftEye: leftEye = value; break;
            case HeadSlot.Mouth: mouth = value; break;
        }
    }

    // B. Run.
    public void Run()
    {
        if (string.IsNullOrEmpty(dlibShapePredictorFilePath))
            Log.Error($"The shape predictor file {dlibShapePredictorFileName} does not exist: copy it into the app's packaged assets (assets/packaged).");
        faceLandmarkDetector?.Dispose();
        faceLandmarkDetector = null;
        if (landmarkDetectorFactory is null) Log.Error("ARHeadWebCamTextureExample: no landmark detector is available; the camera picture is shown without tracking");
        else
        {
            // Without a detector the camera, backdrop and buttons still run; the reason is on screen.
            try
            {
                faceLandmarkDetector = landmarkDetectorFactory(dlibShapePredictorFilePath);
                faceLandmarkDetector.SearchMode = faceSearch;
            }
            catch (DlibShimException e)
            {
                TrackingFailure = e.Status.Reason;
                Log.Error($"ARHeadWebCamTextureExample: the landmark detector could not be created: {e}");
                ShowMessage(TrackingFailureTitle, TrackingFailure);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or IOException)
            {
                Log.Error($"ARHeadWebCamTextureExample: the landmark detector could not be created: {e}");
            }
        }
        if (_provider is null)
        {
            Log.Error("ARHeadWebCamTextureExample: no camera frame provider on " + Owner.Name);
            return;
        }
        _provider.AvoidAndroidFrontCameraLowLightIssue = true;
        _provider.Initialize();
    }

    // C. Camera initialised.
    public void OnCameraInitialized()
    {
        Log.Info("OnCameraInitialized");
        var frame = _provider!.GetMat();
        if (frame is null) return;
        _backdrop?.CreateTexture(frame.Cols, frame.Rows);
        Transform.LocalScale = new Vector3(frame.Cols, frame.Rows, 1);

        string orientation = Engine.ScreenWidth >= Engine.ScreenHeight ? "Landscape" : "Portrait";
        _fpsMonitor?.Add("dlib shape predictor", dlibShapePredictorFileName);
        _fpsMonitor?.Add("width", _provider.Width.ToString());
        _fpsMonitor?.Add("height", _provider.Height.ToString());
        _fpsMonitor?.Add("orientation", orientation);

        SetUpCameraModel(frame.Cols, frame.Rows);

        foreach (var o in new[] { axes, head, rightEye, leftEye, mouth }) o?.SetActive(false);
        mouthParticleSystem = mouth is null ? new() : mouth.GetComponentsInChildren<ParticleEmitter>(includeInactive: true).ToList();
    }

    /// <summary>Backdrop size, camera matrix, projection and field of view for a frame on the current screen.</summary>
    private void SetUpCameraModel(int frameWidth, int frameHeight)
    {
        _layoutScreenWidth = Engine.ScreenWidth;
        _layoutScreenHeight = Engine.ScreenHeight;
        var layout = BackdropLayout.For(frameWidth, frameHeight, Engine.ScreenWidth, Engine.ScreenHeight);
        var mainCamera = Engine.Scenes.FindWithTag("MainCamera")?.GetComponent<SceneCamera>();
        if (mainCamera is not null) mainCamera.OrthographicSize = layout.OrthographicSize;

        var model = new PinholeCamera(frameWidth, frameHeight);
        camera = model;
        if (poseSolver is null) poseSolver = new HeadPoseSolver(model, PoseSettings);
        else poseSolver.Camera = model;
        VP = model.ViewProjection(PoseSettings.Near, PoseSettings.Far);
        CameraFieldOfView = model.FieldOfViewFor(layout.ImageSizeScale, layout.FillsHeight, line => Log.Info(line));
        if (ARCamera is not null) ARCamera.FieldOfView = CameraFieldOfView.Vertical;

        Log.Info($"camMatrix [{model.Focal}, 0, {model.Cx}; 0, {model.Focal}, {model.Cy}; 0, 0, 1] distCoeffs [0, 0, 0, 0]");
        Log.Info($"fovXScale {CameraFieldOfView.FovXScale} fovYScale {CameraFieldOfView.FovYScale} field of view {CameraFieldOfView.Vertical}");
        Log.Info($"invertYM {PosePlacement.InvertYM} invertZM {PosePlacement.InvertZM}");
    }

    // E. Camera released.
    public void OnCameraDisposed()
    {
        Log.Info("OnCameraDisposed");
        _backdrop?.DestroyTexture();
        camera = null;
    }

    public void OnCameraErrorOccurred(CameraErrorCode errorCode) => Log.Error("OnCameraErrorOccurred " + errorCode);

    // D. Every frame.
    protected override void Frame()
    {
        if (_provider is null || !_provider.IsPlaying || !_provider.DidUpdateThisFrame) return;
        var frame = _provider.GetMat();
        if (frame is null || camera is null) return;
        if (Engine.ScreenWidth != _layoutScreenWidth || Engine.ScreenHeight != _layoutScreenHeight) SetUpCameraModel(frame.Cols, frame.Rows);

        bool detect = skipFrameCount == 0;
        skipFrameCount = (skipFrameCount + 1) % Math.Max(1, skipNum);
        if (detect && faceLandmarkDetector is not null)
        {
            try { Track(frame, faceLandmarkDetector); }
            catch (Exception e) when (e is OpenCVException or OpenCvSharpException or InvalidOperationException or ArgumentException)
            {
                Log.Warning($"ARHeadWebCamTextureExample: tracking failed on this frame: {e.Message}");
            }
        }

        _backdrop?.Upload(frame);
    }

    private void Track(Mat frame, ILandmarkDetector detector)
    {
        detector.SetImage(frame);
        if (detector.FindFace(0.0) is not { } face) return;
        var points = detector.FitLandmarks(face);
        if (points is null) return;
        if (displayFacePoints) LandmarkDrawing.Draw(frame, points, FacePointColor, 2);

        var reading = LandmarkReading.Read(points);
        if (reading is null)
        {
            if (_unsupportedCount != points.Count)
                Log.Warning($"ARHeadWebCamTextureExample: no head model for {points.Count} landmarks; only the picture is shown");
            _unsupportedCount = points.Count;
            return;
        }
        if (points.Count == 5 && _fpsMonitor is not null) _fpsMonitor.consoleText = LandmarkReading.FivePointNotice;
        SolveAndPlace(reading, points);
    }

    private void SolveAndPlace(LandmarkReading reading, IReadOnlyList<Point2f> points)
    {
        if (poseSolver?.Solve(points) is not { } solved) return;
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

    // H. Scene destroyed.
    protected override void Destroyed()
    {
        _provider?.Release();
        faceLandmarkDetector?.Dispose();
        faceLandmarkDetector = null;
        poseSolver?.Dispose();
        poseSolver = null;
    }

    // Buttons.
    public void OnBackButtonClick() => Engine.Scenes.Load(SceneNames.LandmarkSamples);
    public void OnPlayButtonClick() => _provider?.Play();
    public void OnPauseButtonClick() => _provider?.Pause();
    public void OnStopButtonClick() => _provider?.Stop();

    /// <summary>Asks for the camera facing the other way; the provider restarts (disposed, then initialised) and the pose state stays.</summary>
    public void OnChangeCameraButtonClick()
    {
        if (_provider is null) return;
        _provider.RequestedIsFrontFacing = !_provider.IsFrontFacing;
    }

    // G. Toggles.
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

    public void OnEnableLowPassFilterToggleValueChanged()
    {
        if (enableLowPassFilterToggle is not null) enableLowPassFilter = enableLowPassFilterToggle.IsOn;
    }
}
