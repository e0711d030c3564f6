using ArStudio.Platform.Engine;
using OpenCvSharp;

namespace ArStudio.Platform.Camera;

/// <summary>
/// The desktop camera frame provider: a V4L2 webcam through OpenCV, or a video file looped as a
/// camera. Capture runs on its own thread; the main thread takes the newest whole frame at its first
/// question in each engine frame. Sources come from <see cref="Sources"/>, else from the
/// <see cref="CameraSelection"/> service, else auto.
/// </summary>
public sealed class CameraFrameProvider : Behaviour, ICameraFrameProvider
{
    /// <summary>How long a lock-step frame may take to decode before the frame goes without it.</summary>
    private static readonly TimeSpan LockStepWait = TimeSpan.FromSeconds(2);

    private FrameGrabber? _grabber;
    private int _generation;
    private bool _playing;
    private bool _frontFacing = true;
    private bool _requestedFrontFacing = true;
    private long _refreshedFrame = -1;
    private bool _updatedThisFrame;
    private readonly System.Diagnostics.Stopwatch _sinceOpened = new();
    private bool _waitingForFirstFrame;
    private int _sourceCount;
    private TaskCompletionSource? _firstReport;

    /// <summary>The sources in facing order (front first); null: resolved from the app's camera selection at initialise.</summary>
    public IReadOnlyList<CameraSource>? Sources { get; set; }

    /// <summary>Overrides the selection's pacing of video files.</summary>
    public VideoPacing? Pacing { get; set; }

    /// <summary>The selection resolved at Initialize when <see cref="Sources"/> is null; null takes the registered one.</summary>
    public CameraSelection? Selection { get; set; }

    public int RequestedWidth { get; set; } = 640;
    public int RequestedHeight { get; set; } = 480;
    public double RequestedFps { get; set; } = 30;
    public bool Rotate90Degree { get; set; }
    public bool FlipVertical { get; set; }
    public bool FlipHorizontal { get; set; }

    /// <summary>Seconds (wall clock) a camera may take to deliver its first frame before TIMEOUT is reported.</summary>
    public float TimeoutSeconds { get; set; } = 10f;

    public event Action? Initialized;
    public event Action? Disposed;
    public event Action<CameraErrorCode>? ErrorOccurred;

    public bool IsInitialized { get; private set; }
    public bool IsPlaying => IsInitialized && _playing;
    public bool IsFrontFacing => _frontFacing;
    public bool AvoidAndroidFrontCameraLowLightIssue { get; set; }

    /// <summary>The source now open, or null.</summary>
    public CameraSource? CurrentSource { get; private set; }

    public int Width => GetMat()?.Cols ?? 0;
    public int Height => GetMat()?.Rows ?? 0;

    /// <summary>Known once a camera was opened: until then a switch is assumed to find one.</summary>
    public bool HasOtherCamera => _sourceCount != 1;

    public bool RequestedIsFrontFacing
    {
        get => _requestedFrontFacing;
        set
        {
            _requestedFrontFacing = value;
            if (IsInitialized || _grabber is not null) Restart();
        }
    }

    public bool DidUpdateThisFrame
    {
        get
        {
            Refresh();
            return _updatedThisFrame;
        }
    }

    /// <summary>The index of the frame <see cref="GetMat"/> holds: the video frame for a file, a count for a device; −1 before any.</summary>
    public long FrameIndex => GetMat() is null ? -1 : _grabber!.Exchange.FrontIndex;

    public Mat? GetMat()
    {
        Refresh();
        return _grabber?.Exchange.Front;
    }

    public void Initialize()
    {
        if (_grabber is not null) Close(raiseDisposed: true);
        var sources = Sources ?? ResolveFromSelection();
        _sourceCount = sources.Count;
        if (sources.Count == 0)
        {
            Fail(CameraErrorCode.CAMERA_DEVICE_NOT_EXIST, "no camera device and no video to stand in for one");
            return;
        }
        var source = _requestedFrontFacing || sources.Count == 1 ? sources[0] : sources[1];
        CurrentSource = source;
        _frontFacing = _requestedFrontFacing;
        _playing = true;
        int generation = ++_generation;
        var firstReport = _firstReport = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Engine.Pending.Track(firstReport.Task, $"the first frame of {source}");
        var pacing = Pacing ?? Engine.Services.TryGet<CameraSelection>()?.Pacing ?? VideoPacing.WallClock;
        _grabber = new FrameGrabber(source, new CameraRequest(RequestedWidth, RequestedHeight, RequestedFps),
            new FrameOrientation(Rotate90Degree, FlipVertical, FlipHorizontal), pacing,
            startIndex: Engine.Time.FrameCount, (code, message) => { Engine.Post(() => OnGrabberReport(generation, code, message)); firstReport.TrySetResult(); });
        _sinceOpened.Restart();
        _waitingForFirstFrame = true;
        _grabber.Start();
    }

    public void Play()
    {
        if (_grabber is null) return;
        _playing = true;
        _grabber.Paused = false;
    }

    public void Pause()
    {
        _playing = false;
        if (_grabber is not null) _grabber.Paused = true;
    }

    /// <summary>Stops playing; the camera stays open and <see cref="Play"/> resumes it.</summary>
    public void Stop() => Pause();

    public void Release() => Close(raiseDisposed: true);

    protected override void Frame()
    {
        // Real time, not engine time: the device is late by the clock whatever the frame loop does.
        if (!_waitingForFirstFrame || _sinceOpened.Elapsed.TotalSeconds < TimeoutSeconds) return;
        Close(raiseDisposed: false);
        Fail(CameraErrorCode.TIMEOUT, $"{CurrentSource} delivered no frame within {TimeoutSeconds} s");
    }

    protected override void Destroyed() => Close(raiseDisposed: false);

    private void Restart()
    {
        Close(raiseDisposed: true);
        Initialize();
    }

    private void OnGrabberReport(int generation, CameraErrorCode? code, string message)
    {
        if (generation != _generation || _grabber is null) return;
        if (code is { } error)
        {
            Close(raiseDisposed: IsInitialized);
            Fail(error, message);
            return;
        }
        _waitingForFirstFrame = false;
        IsInitialized = true;
        _refreshedFrame = -1;
        Log.Info($"Camera started: {CurrentSource}, {Width}x{Height}");
        Initialized?.Invoke();
    }

    /// <summary>Takes the newest frame once per engine frame, so every caller in a frame sees the same one.</summary>
    private void Refresh()
    {
        long frame = Engine.Time.FrameCount;
        if (frame == _refreshedFrame) return;
        _refreshedFrame = frame;
        _updatedThisFrame = false;
        if (_grabber is null || !IsInitialized || !_playing) return;
        _updatedThisFrame = _grabber.IsLockStep
            ? _grabber.Exchange.Take((frame - 1) % _grabber.FrameCount, LockStepWait)
            : _grabber.Exchange.TakeNewest();
    }

    private void Close(bool raiseDisposed)
    {
        _generation++;
        _waitingForFirstFrame = false;
        bool wasOpen = _grabber is not null;
        _firstReport?.TrySetResult();
        _grabber?.Dispose();
        _grabber = null;
        IsInitialized = false;
        _playing = false;
        _updatedThisFrame = false;
        if (wasOpen && raiseDisposed)
        {
            Log.Info($"Camera released: {CurrentSource}");
            Disposed?.Invoke();
        }
    }

    private void Fail(CameraErrorCode code, string message)
    {
        Log.Error($"Camera error {code}: {message}");
        ErrorOccurred?.Invoke(code);
    }

    private IReadOnlyList<CameraSource> ResolveFromSelection()
    {
        var selection = Selection ?? Engine.Services.TryGet<CameraSelection>() ?? new CameraSelection();
        return selection.ResolveSources(DeviceOpens);
    }

    private static bool DeviceOpens(int index)
    {
        if (!File.Exists($"/dev/video{index}")) return false;
        using var probe = new VideoCapture(index, VideoCaptureAPIs.V4L2);
        return probe.IsOpened();
    }
}
