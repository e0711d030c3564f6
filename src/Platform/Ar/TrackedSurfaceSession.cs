using System.Numerics;
using ArStudio.Platform.Camera;
using OpenCvSharp;

namespace ArStudio.Platform.Ar;

/// <summary>
/// The surface AR session over a camera: feeds each new camera frame to the floor tracker while
/// started, and gives the tracking state and the camera pose relative to the ground origin (the
/// anchor). Ground coordinates are metres, x right and y ahead of the first tracked view on the
/// floor, z up. Main thread only, like the camera it reads.
/// </summary>
public sealed class TrackedSurfaceSession : IDisposable
{
    private readonly ICameraFrameProvider _camera;
    private readonly FloorTracker _tracker;

    public TrackedSurfaceSession(ICameraFrameProvider camera, FloorTrackerSettings? settings = null)
    {
        _camera = camera;
        _tracker = new FloorTracker(settings);
    }

    /// <summary>The camera whose frames the session tracks (and the background shows).</summary>
    public ICameraFrameProvider Camera => _camera;

    /// <summary>The newest camera frame, or null before the first one.</summary>
    public Mat? CameraFrame => _camera.GetMat();

    public bool IsRunning { get; private set; }

    public FloorTrackingState TrackingState => _tracker.State;

    /// <summary>Raised by <see cref="Update"/> when the tracking state changes (found, lost, found again).</summary>
    public event Action<FloorTrackingState>? TrackingStateChanged;

    /// <summary>Starts tracking; the next camera frame with enough floor texture places the ground origin.</summary>
    public void Start() => IsRunning = true;

    /// <summary>Stops tracking and forgets the floor.</summary>
    public void Stop()
    {
        IsRunning = false;
        var before = _tracker.State;
        _tracker.Reset();
        if (before != _tracker.State)
            TrackingStateChanged?.Invoke(_tracker.State);
    }

    /// <summary>Stop, then start: the ground origin is placed again from the next frame.</summary>
    public void Reset()
    {
        Stop();
        Start();
    }

    /// <summary>Once an engine frame: tracks the camera's frame when it is new and the session runs.</summary>
    public void Update()
    {
        if (!IsRunning || !_camera.DidUpdateThisFrame || _camera.GetMat() is not { } frame || frame.Empty())
            return;
        var before = _tracker.State;
        _tracker.Process(frame);
        if (before != _tracker.State)
            TrackingStateChanged?.Invoke(_tracker.State);
    }

    /// <summary>
    /// The camera's position and orientation (camera to ground; camera axes x right, y down,
    /// z forward) relative to the ground origin, last seen while tracking; false before the floor
    /// was found.
    /// </summary>
    public bool TryGetCameraPose(out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (_tracker.Last is not { CameraPosition: { } p, CameraRotation: { } r })
            return false;
        position = p;
        // Rows of r are the camera axes in ground coordinates: with row vectors, camera → ground is r itself.
        rotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            (float)r[0], (float)r[1], (float)r[2], 0,
            (float)r[3], (float)r[4], (float)r[5], 0,
            (float)r[6], (float)r[7], (float)r[8], 0,
            0, 0, 0, 1));
        return true;
    }

    public void Dispose() => _tracker.Dispose();
}
