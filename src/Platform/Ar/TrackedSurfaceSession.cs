using System.Numerics;
using ArStudio.Platform.Camera;

namespace ArStudio.Platform.Ar;

/// <summary>
/// The surface session with the floor tracker: each new frame of its camera goes to the tracker
/// while it runs, and the camera pose it reports is the tracked one, turned into the ground frame
/// of <see cref="ISurfaceSession"/> (scene units are metres here). Before the floor is first
/// found the pose is the one the tracker's settings assume for the first view.
/// </summary>
public sealed class TrackedSurfaceSession : ISurfaceSession
{
    private readonly ICameraFrameProvider _camera;
    private readonly FloorTracker _tracker;
    private bool _running;
    private bool _cameraOpened;

    public TrackedSurfaceSession(ICameraFrameProvider camera, FloorTrackerSettings? settings = null)
    {
        _camera = camera;
        _tracker = new FloorTracker(settings);
        var s = _tracker.Settings;
        var model = new FloorCamera(640, 480, s.FocalScale);
        model.TryPose(model.FloorToImage(s.CameraHeight, s.CameraTilt), out double[] rotation, out Vector3 position);
        (CameraPosition, CameraRotation) = ToGround(rotation, position);
    }

    public ICameraFrameProvider? Camera => _camera;

    public SurfaceTrackingState State => !_running ? SurfaceTrackingState.Stopped : _tracker.State switch
    {
        FloorTrackingState.Tracking => SurfaceTrackingState.Tracking,
        FloorTrackingState.Lost => SurfaceTrackingState.Lost,
        _ => SurfaceTrackingState.Initializing,
    };

    public Vector3 CameraPosition { get; private set; }

    public Quaternion CameraRotation { get; private set; }

    public void Start()
    {
        // The camera opens once, on the back facing; later starts only restart the tracker.
        if (!_cameraOpened)
        {
            _cameraOpened = true;
            _camera.RequestedIsFrontFacing = false;
            _camera.Initialize();
        }
        _tracker.Reset();
        _running = true;
    }

    public void Stop() => _running = false;

    public void Reset()
    {
        Stop();
        Start();
    }

    public void Update()
    {
        if (!_running || !_camera.DidUpdateThisFrame || _camera.GetMat() is not { } frame || frame.Empty())
            return;
        FloorFrame result = _tracker.Process(frame);
        if (result.IsTracking && result.CameraRotation is { } r && result.CameraPosition is { } p)
            (CameraPosition, CameraRotation) = ToGround(r, p);
    }

    /// <summary>
    /// The tracker's floor (x right, y ahead, z up) and camera (x right, y down, z forward) frames
    /// as the ground frame (y up, left-handed) and a scene camera (x right, y up, z forward): swap
    /// the floor's y and z, flip the camera's y.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation) ToGround(double[] r, Vector3 floor)
    {
        // Rows of r are the camera axes in floor coordinates; with row vectors, each row of the
        // matrix is where that camera axis points.
        var m = new Matrix4x4(
            (float)r[0], (float)r[2], (float)r[1], 0,
            (float)-r[3], (float)-r[5], (float)-r[4], 0,
            (float)r[6], (float)r[8], (float)r[7], 0,
            0, 0, 0, 1);
        return (new Vector3(floor.X, floor.Z, floor.Y), Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)));
    }

    public void Dispose()
    {
        _camera.Release();
        _tracker.Dispose();
    }
}
