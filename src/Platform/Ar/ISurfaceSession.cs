using System.Numerics;
using ArStudio.Platform.Camera;

namespace ArStudio.Platform.Ar;

/// <summary>
/// The markerless surface-tracking AR session: a camera device, a tracker that keeps the world fixed to the
/// ground while the camera moves, and the camera's pose in the ground's frame. That frame has its origin at
/// the ground anchor, y up, and is left-handed like the scene (a camera looks along its +z with +y up).
/// Main thread only; <see cref="Update"/> once per engine frame.
/// </summary>
public interface ISurfaceSession : IDisposable
{
    /// <summary>The session's own camera device (its frames are the tracker's input); null when it runs on another frame source.</summary>
    ICameraFrameProvider? Camera { get; }

    SurfaceTrackingState State { get; }

    /// <summary>Camera position relative to the ground origin, in scene units.</summary>
    Vector3 CameraPosition { get; }

    /// <summary>Camera rotation relative to the ground frame.</summary>
    Quaternion CameraRotation { get; }

    /// <summary>Opens the camera when it is not open and starts the tracker, which looks for the ground anew.</summary>
    void Start();

    /// <summary>Stops the tracker; the camera keeps running and the pose stays where it was.</summary>
    void Stop();

    /// <summary>Stops and starts the tracker: the ground origin is found again where the camera now looks.</summary>
    void Reset();

    /// <summary>Takes the camera's newest frame, when there is one, and updates the state and the pose.</summary>
    void Update();
}
