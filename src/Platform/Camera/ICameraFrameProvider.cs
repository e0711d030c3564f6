using OpenCvSharp;

namespace ArStudio.Platform.Camera;

/// <summary>
/// A camera turned into frame matrices: 8-bit RGBA (CV_8UC4), row 0 at the top, already turned and
/// mirrored by the provider's settings. Every member is called on the main thread and every event is
/// raised there. The frame is the provider's own reused buffer: read it within the frame, do not keep it.
/// </summary>
public interface ICameraFrameProvider
{
    /// <summary>The camera has started and <see cref="GetMat"/> holds its first frame (again after every restart).</summary>
    event Action? Initialized;

    /// <summary>The camera was released (by <see cref="Release"/> or before a restart for the other facing).</summary>
    event Action? Disposed;

    /// <summary>The camera could not be opened or stopped delivering frames.</summary>
    event Action<CameraErrorCode>? ErrorOccurred;

    /// <summary>Opens the camera of the requested facing with the provider's settings; <see cref="Initialized"/> follows.</summary>
    void Initialize();

    bool IsInitialized { get; }

    bool IsPlaying { get; }

    /// <summary>True in an engine frame in which a newer camera image than the previous frame's is available.</summary>
    bool DidUpdateThisFrame { get; }

    /// <summary>The newest whole frame, or null before the first one.</summary>
    Mat? GetMat();

    int Width { get; }

    int Height { get; }

    void Play();

    void Pause();

    void Stop();

    /// <summary>Closes the camera and frees the frames; raises <see cref="Disposed"/> if a camera was open.</summary>
    void Release();

    /// <summary>Whether the camera in use faces the user.</summary>
    bool IsFrontFacing { get; }

    /// <summary>Whether another camera is there to switch to (false: asking for the other facing would open the same one again).</summary>
    bool HasOtherCamera => true;

    /// <summary>The facing to open; changing it on an initialised provider restarts the camera (disposed, then initialised).</summary>
    bool RequestedIsFrontFacing { get; set; }

    /// <summary>A phone's front-camera low-light workaround; kept for callers that set it, it changes nothing on a desktop.</summary>
    bool AvoidAndroidFrontCameraLowLightIssue { get; set; }
}
