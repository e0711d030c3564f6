using System.Numerics;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ar;

/// <summary>
/// A surface session without a tracker: it assumes the camera stands still at a set height above the floor,
/// tilted down by a set angle, and puts the ground origin where the picture's centre ray meets the floor.
/// Tracking is reported once the camera delivers frames; camera motion is not followed.
/// </summary>
public sealed class StationarySurfaceSession : ISurfaceSession
{
    private readonly ICameraFrameProvider _camera;
    private bool _running;
    private bool _cameraOpened;

    public StationarySurfaceSession(ICameraFrameProvider camera) => _camera = camera;

    /// <summary>Height of the camera above the floor, scene units (a built-in character stands about one unit tall).</summary>
    public float CameraHeight { get; init; } = 2.5f;

    /// <summary>How far the camera looks down from the horizontal, degrees (above 0, at most 90).</summary>
    public float CameraTiltDegrees { get; init; } = 35f;

    public ICameraFrameProvider? Camera => _camera;

    public SurfaceTrackingState State { get; private set; } = SurfaceTrackingState.Stopped;

    public Vector3 CameraPosition
    {
        get
        {
            float tilt = CameraTiltDegrees * MathF.PI / 180f;
            return new Vector3(0f, CameraHeight, -CameraHeight / MathF.Tan(tilt));
        }
    }

    public Quaternion CameraRotation => EulerAngles.ToQuaternion(new Vector3(CameraTiltDegrees, 0f, 0f));

    public void Start()
    {
        // The camera opens once, on the back facing; later starts only restart the tracker.
        if (!_cameraOpened)
        {
            _cameraOpened = true;
            _camera.RequestedIsFrontFacing = false;
            _camera.Initialize();
        }
        _running = true;
        State = SurfaceTrackingState.Initializing;
    }

    public void Stop()
    {
        _running = false;
        State = SurfaceTrackingState.Stopped;
    }

    public void Reset()
    {
        Stop();
        Start();
    }

    public void Update()
    {
        if (!_running) return;
        if (_camera.IsInitialized && _camera.GetMat() is not null) State = SurfaceTrackingState.Tracking;
        else if (State == SurfaceTrackingState.Tracking) State = SurfaceTrackingState.Lost;
    }

    public void Dispose() => _camera.Release();
}
