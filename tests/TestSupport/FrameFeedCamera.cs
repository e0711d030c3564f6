using ArStudio.Platform.Camera;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>A camera that needs no engine: the test hands it each frame, which counts as new for one update.</summary>
public sealed class FrameFeedCamera : ICameraFrameProvider, IDisposable
{
    private Mat? _frame;

    public event Action? Initialized;
    public event Action? Disposed;
    public event Action<CameraErrorCode>? ErrorOccurred { add { } remove { } }

    /// <summary>Delivers <paramref name="frame"/> (copied) as the newest image.</summary>
    public void Feed(Mat frame)
    {
        _frame ??= new Mat();
        frame.CopyTo(_frame);
        DidUpdateThisFrame = true;
    }

    /// <summary>The engine frame moved on: the image is no longer new.</summary>
    public void EndFrame() => DidUpdateThisFrame = false;

    public int Initializations { get; private set; }

    public void Initialize()
    {
        Initializations++;
        IsInitialized = IsPlaying = true;
        Initialized?.Invoke();
    }

    public bool IsInitialized { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool DidUpdateThisFrame { get; private set; }
    public Mat? GetMat() => _frame;
    public int Width => _frame?.Cols ?? 0;
    public int Height => _frame?.Rows ?? 0;
    public void Play() => IsPlaying = IsInitialized;
    public void Pause() => IsPlaying = false;
    public void Stop() => IsPlaying = false;

    public void Release()
    {
        IsInitialized = IsPlaying = false;
        Disposed?.Invoke();
    }

    public bool IsFrontFacing => false;
    public bool RequestedIsFrontFacing { get; set; }
    public bool AvoidAndroidFrontCameraLowLightIssue { get; set; }

    public void Dispose() => _frame?.Dispose();
}
