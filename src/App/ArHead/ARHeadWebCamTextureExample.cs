using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.App.Surface;
using ArStudio.App.Ui;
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
/// The selfie scene's controller: shows the camera picture as the backdrop (cropped to fill the screen)
/// and runs the head pose pipeline on every new camera frame, so that the head anchor (with the worn
/// item, head model, axes and eye and mouth effects) sits on the user's head. It also loads the worn
/// item and gives it its display slot and that slot's display defaults.
/// </summary>
public sealed class ARHeadWebCamTextureExample : HeadPosePipeline, ICameraSwitchable
{
    /// <summary>Detection runs on one new camera frame in this many (1: every new frame); the others only refresh the backdrop.</summary>
    public int skipNum = 1;
    public int skipFrameCount;

    /// <summary>Head and effects shown by default with an item of each slot (the scene's choice); a slot not listed keeps the flags.</summary>
    public Dictionary<HeadSlot, (bool Head, bool Effects)> slotDisplay = new();

    /// <summary>Where a short camera notice shows (its parent is shown with it).</summary>
    public UiText? noticeText;

    public SceneObject? currentGO;

    private ICameraFrameProvider? _provider;
    private IAssetStore? _store;
    private double _noticeUntil = double.NegativeInfinity;

    public ARHeadWebCamTextureExample() : base("sp_human_face_17_for_mobile.dat") { }

    protected override string FivePointNotice => LandmarkReading.FivePointNotice;
    protected override Scalar FacePointColor { get; } = new(0, 255, 0, 255);

    protected override BackdropLayout LayoutFor(int frameWidth, int frameHeight, int screenWidth, int screenHeight) =>
        BackdropLayout.For(frameWidth, frameHeight, screenWidth, screenHeight);

    /// <summary>Why the worn item could not be loaded, shown on screen; null while all is well.</summary>
    public string? LoadFailure { get; private set; }

    public ICameraFrameProvider? Provider => _provider;

    /// <summary>The camera notice on screen, or null.</summary>
    public string? Notice => Engine.Time.UnscaledTime < _noticeUntil ? noticeText?.Text : null;

    // A. Scene start.
    protected override void Start()
    {
        fpsMonitor = Engine.Scenes.FindObjectOfType<FpsMonitor>();
        _provider = GetComponent<ICameraFrameProvider>();
        Backdrop = GetComponent<BackdropTexture>();
        _store = Engine.Services.TryGet<IAssetStore>();
        if (_provider is not null)
        {
            _provider.Initialized += OnCameraInitialized;
            _provider.Disposed += OnCameraDisposed;
            _provider.ErrorOccurred += OnCameraErrorOccurred;
        }
        SetTogglesFromFlags();
        ResolveShapePredictor();
        setARObject(StaticClassVariable.NewSceneObjType ?? "", true);
    }

    // Head-worn content.

    /// <summary>Starts loading the item of catalog key <paramref name="objType"/>; <paramref name="isRun"/> starts the pipeline when it is attached.</summary>
    public void setARObject(string objType, bool isRun)
    {
        if (string.IsNullOrEmpty(objType))
        {
            // Opened without a pick (the command line without --select): nothing to load, and the user is told how to pick.
            LoadFailure = Engine.Say(Texts.NoItemReason);
            Log.Warning("ARHeadWebCamTextureExample: no item was chosen; the camera stays closed");
            ShowMessage(Engine.Say(Texts.NoItemTitle), LoadFailure);
            return;
        }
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
            ShowMessage(Engine.Say(Texts.ItemFailureTitle), LoadFailure);
            return;
        }
        LoadFailure = null;
        if (currentGO is not null) SetSlot(SlotWords.SlotFor(currentGO.Name), null);
        currentGO = handle.Value;
        if (ARObject is not null) currentGO.SetParent(ARObject, keepWorldPosition: true);
        var slot = SlotWords.SlotFor(currentGO.Name);
        SetSlot(slot, currentGO);
        if (slotDisplay.TryGetValue(slot, out var shown)) ShowByDefault(shown.Head, shown.Effects);
        ReapplyFade();
        if (isRun) Run();
    }

    private void ShowByDefault(bool showHead, bool showEffects)
    {
        if (displayHeadToggle is not null) displayHeadToggle.IsOn = showHead;
        else displayHead = showHead;
        if (displayEffectsToggle is not null) displayEffectsToggle.IsOn = showEffects;
        else displayEffects = showEffects;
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
        CreateDetector();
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
        Backdrop?.CreateTexture(frame.Cols, frame.Rows);
        Transform.LocalScale = new Vector3(frame.Cols, frame.Rows, 1);
        AddOverlayLines(_provider.Width, _provider.Height);
        SetUpCameraModel(frame.Cols, frame.Rows);
        HideDisplayObjectsAndCollectEmitters();
    }

    // E. Camera released.
    public void OnCameraDisposed()
    {
        Log.Info("OnCameraDisposed");
        DropTracking();
        Backdrop?.DestroyTexture();
        camera = null;
    }

    public void OnCameraErrorOccurred(CameraErrorCode errorCode) => Log.Error("OnCameraErrorOccurred " + errorCode);

    // D. Every frame.
    protected override void Frame()
    {
        UpdateDetailsAndFade();
        noticeText?.Owner.Parent?.SetActive(Engine.Time.UnscaledTime < _noticeUntil);
        CollectTrackedFrame();
        if (_provider is null || !_provider.IsPlaying || !_provider.DidUpdateThisFrame) return;
        var frame = _provider.GetMat();
        if (frame is null || camera is null) return;
        FollowScreenSize(frame.Cols, frame.Rows);

        bool detect = skipFrameCount == 0;
        skipFrameCount = (skipFrameCount + 1) % Math.Max(1, skipNum);
        OfferFrame(frame, detect);
    }

    // H. Scene destroyed.
    protected override void Destroyed()
    {
        _provider?.Release();
        ReleaseTracking();
    }

    // Buttons.
    public override void OnBackButtonClick() => Engine.Scenes.Load(SceneNames.LandmarkSamples);
    public void OnPlayButtonClick() => _provider?.Play();
    public void OnPauseButtonClick() => _provider?.Pause();
    public void OnStopButtonClick() => _provider?.Stop();

    /// <summary>
    /// Asks for the camera facing the other way; the provider restarts (disposed, then initialised) and the
    /// pose state stays. With one camera nothing restarts and a notice says there is no other.
    /// </summary>
    public void OnChangeCameraButtonClick()
    {
        if (_provider is null) return;
        if (!_provider.HasOtherCamera)
        {
            ShowNotice(Engine.Say(Texts.NoOtherCamera));
            return;
        }
        _provider.RequestedIsFrontFacing = !_provider.IsFrontFacing;
    }

    private void ShowNotice(string text)
    {
        if (noticeText is null) return;
        noticeText.Text = text;
        _noticeUntil = Engine.Time.UnscaledTime + ARSession.NoticeSeconds;
        noticeText.Owner.Parent?.SetActive(true);
    }
}
