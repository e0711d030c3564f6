/*
 * Feeds the avatar pipelines a fixed image in place of a webcam. Initialize and Release switch the
 * one flag that playing and new-image state both follow; Play, Pause and Stop change nothing.
 */
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using OpenCvSharp;

namespace ArStudio.Avatar.Bench;

/// <summary>A camera that has a new image, always the same frame, in every engine frame.</summary>
public sealed class StillCamera(Mat frame) : Behaviour, ICameraFrameProvider
{
    public event Action? Initialized;
    public event Action? Disposed;
    public event Action<CameraErrorCode>? ErrorOccurred;

    public bool IsInitialized { get; private set; }
    public bool IsPlaying => IsInitialized;
    public bool DidUpdateThisFrame => IsInitialized;
    /// <summary>
    /// Hands out the constructor's Mat itself, not a copy, so writing to it would alter later
    /// frames. Release leaves it alone; its creator disposes it.
    /// </summary>
    public Mat? GetMat() => frame;
    public int Width => frame.Cols;
    public int Height => frame.Rows;
    public bool IsFrontFacing => true;
    public bool RequestedIsFrontFacing { get; set; } = true;
    public bool AvoidAndroidFrontCameraLowLightIssue { get; set; }

    public void Initialize()
    {
        IsInitialized = true;
        Initialized?.Invoke();
    }

    public void Play() { }
    public void Pause() { }
    public void Stop() { }

    public void Release()
    {
        IsInitialized = false;
        Disposed?.Invoke();
        _ = ErrorOccurred;
    }
}
