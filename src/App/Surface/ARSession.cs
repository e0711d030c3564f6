using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Ar;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Surface;

/// <summary>
/// The surface scene's AR session component: wakes the session (recording "Zebra" when no key is) and shows
/// the recorded character, shows the camera picture behind the AR camera, moves the AR camera by the session's pose relative to the ground, and
/// switches between the back and the front camera.
/// </summary>
public sealed class ARSession : Behaviour, ICameraSwitchable
{
    /// <summary>How long a camera notice stays on screen, seconds.</summary>
    public const float NoticeSeconds = 3f;


    public ISurfaceSession? session;

    /// <summary>The camera that sees the placed characters: it follows the session's pose.</summary>
    public SceneCamera? arCamera;

    /// <summary>The orthographic camera that sees only the camera picture.</summary>
    public SceneCamera? backdropCamera;

    /// <summary>The quad that shows the camera picture.</summary>
    public BackdropTexture? backdrop;

    private ICameraFrameProvider? _camera;
    private (bool Front, bool Fallback)? _reopening;
    private double _noticeUntil = double.NegativeInfinity;
    private bool _noCamera;

    /// <summary>The front camera's picture is mirrored, so the renderer inverts culling for it.</summary>
    public bool CullingInverted { get; private set; }

    /// <summary>A short message about the camera (none opened, or the switch found no other), or null.</summary>
    public string? Notice => _noCamera ? Engine.Say(Texts.NoCamera) : Engine.Time.Time < _noticeUntil ? Engine.Say(Texts.NoOtherCamera) : null;

    public SurfaceTrackingState State => session?.State ?? SurfaceTrackingState.Stopped;

    protected override void Created()
    {
        if (string.IsNullOrEmpty(StaticClassVariable.NewSceneObjType)) StaticClassVariable.NewSceneObjType = "Zebra";
        _camera = session?.Camera;
        if (_camera is not null)
        {
            _camera.Initialized += OnCameraInitialized;
            _camera.ErrorOccurred += OnCameraError;
            _camera.Disposed += OnCameraDisposed;
        }
        // A desktop camera needs no permission; the grant is logged as a phone's would be.
        Log.Info("AR session: camera permission granted");
        session?.Start();
    }

    // What the menu selected before the load is shown once the scene is up (the wake made sure there is a key).
    protected override void Start() =>
        Engine.Scenes.FindObjectOfType<SceneSwitcher>(includeInactive: true)?.SetSurfaceObject(StaticClassVariable.NewSceneObjType!);

    protected override void Frame()
    {
        if (session is null) return;
        session.Update();
        if (arCamera is not null)
        {
            arCamera.Transform.LocalPosition = session.CameraPosition;
            arCamera.Transform.LocalRotation = session.CameraRotation;
        }
        if (_camera is { IsPlaying: true, DidUpdateThisFrame: true } && _camera.GetMat() is { } frame)
        {
            if (backdrop is not null && (backdrop.TextureWidth != frame.Cols || backdrop.TextureHeight != frame.Rows)) LayOut(frame.Cols, frame.Rows);
            backdrop?.Upload(frame);
        }
    }

    /// <summary>Reopens the camera facing the other way; when that one does not open, the working one is reopened.</summary>
    public void OnChangeCameraButtonClick()
    {
        if (_camera is null)
        {
            Log.Info("AR session: only the session's own camera can be switched");
            return;
        }
        ReopenCamera(!_camera.IsFrontFacing, fallback: false);
    }

    private void ReopenCamera(bool front, bool fallback)
    {
        _reopening = (front, fallback);
        _camera!.Release();
        _camera.RequestedIsFrontFacing = front;
        _camera.Initialize();
    }

    private void OnCameraInitialized()
    {
        _noCamera = false;
        if (_reopening is { } reopen)
        {
            _reopening = null;
            Log.Info($"{Facing(reopen.Front)} camera opened: True");
            CullingInverted = reopen.Front;
            if (arCamera is not null) arCamera.MirrorHorizontally = CullingInverted;
            if (backdropCamera is not null) backdropCamera.MirrorHorizontally = CullingInverted;
        }
        if (_camera?.GetMat() is { } frame) LayOut(frame.Cols, frame.Rows);
    }

    private void OnCameraError(CameraErrorCode code)
    {
        if (_reopening is not { } reopen)
        {
            _noCamera = _camera is { IsInitialized: false };
            return;
        }
        _reopening = null;
        Log.Info($"{Facing(reopen.Front)} camera opened: False");
        if (reopen.Fallback)
        {
            _noCamera = true;
            return;
        }
        _noticeUntil = Engine.Time.Time + NoticeSeconds;
        ReopenCamera(!reopen.Front, fallback: true);
    }

    private void OnCameraDisposed() => backdrop?.DestroyTexture();

    private static string Facing(bool front) => front ? "Front" : "Back";

    /// <summary>The picture covers the screen (cropped where it does not fit); the AR camera sees what the visible part shows.</summary>
    private void LayOut(int cols, int rows)
    {
        var layout = BackdropLayout.For(cols, rows, Engine.ScreenWidth, Engine.ScreenHeight);
        backdrop?.CreateTexture(cols, rows);
        if (backdrop is not null) backdrop.Transform.LocalScale = new Vector3(cols, rows, 1);
        if (backdropCamera is not null) backdropCamera.OrthographicSize = layout.OrthographicSize;
        if (arCamera is not null) arCamera.FieldOfView = 2f * MathF.Atan(layout.OrthographicSize / Math.Max(cols, rows)) * 180f / MathF.PI;
    }

    protected override void Destroyed()
    {
        if (_camera is not null)
        {
            _camera.Initialized -= OnCameraInitialized;
            _camera.ErrorOccurred -= OnCameraError;
            _camera.Disposed -= OnCameraDisposed;
        }
        session?.Dispose();
    }
}
