using OpenCvSharp;

namespace ArStudio.Platform.Camera;

/// <summary>
/// Reads one camera source on its own thread: opens it, converts every image to RGBA in the
/// provider's orientation and publishes it through a <see cref="FrameExchange"/>. Reports the first
/// frame and failures through <paramref name="report"/>, from the capture thread.
/// </summary>
internal sealed class FrameGrabber : IDisposable
{
    private const double FallbackFps = 30;

    private readonly CameraSource _source;
    private readonly FrameOrientation _orientation;
    private readonly VideoPacing _pacing;
    private readonly long _startIndex;
    private readonly CameraRequest _request;
    private readonly Action<CameraErrorCode?, string> _report;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private volatile bool _paused;
    private volatile bool _pauseChanged;
    private readonly object _exitGate = new();
    private bool _exited;
    private bool _abandoned;

    /// <param name="report">Called once on the capture thread: with null when the first frame is ready, else with the error and a message.</param>
    public FrameGrabber(CameraSource source, CameraRequest request, FrameOrientation orientation, VideoPacing pacing,
        long startIndex, Action<CameraErrorCode?, string> report)
    {
        _source = source;
        _request = request;
        _orientation = orientation;
        _pacing = pacing;
        _startIndex = startIndex;
        _report = report;
        _thread = new Thread(Loop) { IsBackground = true, Name = "camera " + source };
    }

    public FrameExchange Exchange { get; } = new();

    /// <summary>Frames in the file (0 for a device or a file that does not say); set before the first frame is reported.</summary>
    public long FrameCount { get; private set; }

    /// <summary>One video frame per engine frame (a file with a known length, asked for lock-step).</summary>
    public bool IsLockStep => _source.IsFile && _pacing == VideoPacing.PerEngineFrame && FrameCount > 0;

    public bool Paused
    {
        get => _paused;
        set { _paused = value; _pauseChanged = true; }
    }

    public void Start() => _thread.Start();

    private void Loop()
    {
        VideoCapture? capture = null;
        bool reported = false;
        void Report(CameraErrorCode? code, string message)
        {
            if (reported && code is null) return;
            reported = true;
            _report(code, message);
        }
        try
        {
            capture = Open(out var code, out string message);
            if (capture is null) { Report(code, message); return; }
            Run(capture, () => Report(null, ""), (c, m) => Report(c, m));
        }
        catch (Exception e)
        {
            // Nothing may escape a capture thread: it would end the process. The app hears of it as an error.
            Report(CameraErrorCode.UNKNOWN, $"{_source}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            capture?.Dispose();
            lock (_exitGate)
            {
                _exited = true;
                if (_abandoned) Exchange.Dispose();
            }
        }
    }

    private VideoCapture? Open(out CameraErrorCode code, out string message)
    {
        code = CameraErrorCode.UNKNOWN;
        if (_source.IsFile)
        {
            string path = _source.FilePath!;
            if (!File.Exists(path)) { code = CameraErrorCode.CAMERA_DEVICE_NOT_EXIST; message = $"no video file {path}"; return null; }
            var file = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
            if (!file.IsOpened()) { file.Dispose(); message = $"cannot decode {path}"; return null; }
            double count = file.Get(VideoCaptureProperties.FrameCount);
            FrameCount = count is > 0 and < int.MaxValue ? (long)count : 0;
            message = "";
            return file;
        }
        string node = $"/dev/video{_source.DeviceIndex}";
        if (!File.Exists(node)) { code = CameraErrorCode.CAMERA_DEVICE_NOT_EXIST; message = $"no camera device {node}"; return null; }
        try { File.OpenHandle(node, FileMode.Open, FileAccess.Read).Dispose(); }
        catch (UnauthorizedAccessException) { code = CameraErrorCode.CAMERA_PERMISSION_DENIED; message = $"no permission to read {node}"; return null; }
        catch (IOException) { /* busy devices still say so when opened below */ }
        var device = new VideoCapture(_source.DeviceIndex, VideoCaptureAPIs.V4L2);
        if (!device.IsOpened()) { device.Dispose(); message = $"cannot open {node}"; return null; }
        device.Set(VideoCaptureProperties.FrameWidth, _request.Width);
        device.Set(VideoCaptureProperties.FrameHeight, _request.Height);
        device.Set(VideoCaptureProperties.Fps, _request.Fps);
        message = "";
        return device;
    }

    private void Run(VideoCapture capture, Action firstFrame, Action<CameraErrorCode, string> fail)
    {
        using var raw = new Mat();
        using var rgba = new Mat();
        double fps = capture.Get(VideoCaptureProperties.Fps);
        if (!(fps is > 0 and <= 240)) fps = FallbackFps;
        long next = FrameCount > 0 ? _startIndex % FrameCount : 0;
        if (next > 0) capture.Set(VideoCaptureProperties.PosFrames, next);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long paced = 0;
        int failedReads = 0;
        while (!_stopping)
        {
            if (_pauseChanged) { _pauseChanged = false; clock.Restart(); paced = 0; }
            if (_paused && _source.IsFile) { Thread.Sleep(5); continue; }

            long index = next;
            if (IsLockStep)
            {
                if (!Exchange.WaitForDemand(next, out index)) return;
                if (index != next) capture.Set(VideoCaptureProperties.PosFrames, index);
            }
            if (!capture.Read(raw) || raw.Empty())
            {
                if (!_source.IsFile || ++failedReads > 2) { fail(CameraErrorCode.UNKNOWN, $"{_source} stopped delivering frames"); return; }
                capture.Set(VideoCaptureProperties.PosFrames, 0);
                next = 0;
                continue;
            }
            failedReads = 0;
            if (_paused) continue;
            Convert(raw, rgba, Exchange.Back);
            next = FrameCount > 0 ? (index + 1) % FrameCount : index + 1;
            if (Exchange.Publish(index)) firstFrame();
            if (_source.IsFile && !IsLockStep)
            {
                paced++;
                var due = TimeSpan.FromSeconds(paced / fps) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
    }

    /// <summary>BGR(A) or grey capture image → RGBA in the configured orientation, into <paramref name="output"/>.</summary>
    private void Convert(Mat raw, Mat scratch, Mat output)
    {
        var code = raw.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            _ => ColorConversionCodes.BGR2RGBA,
        };
        var o = _orientation;
        bool flip = o.FlipHorizontal || o.FlipVertical;
        if (!o.Rotate90Degree && !flip) { Cv2.CvtColor(raw, output, code); return; }
        Cv2.CvtColor(raw, scratch, code);
        if (o.Rotate90Degree && flip)
        {
            using var turned = new Mat();
            Cv2.Rotate(scratch, turned, RotateFlags.Rotate90Clockwise);
            Cv2.Flip(turned, output, FlipCode(o));
        }
        else if (o.Rotate90Degree) Cv2.Rotate(scratch, output, RotateFlags.Rotate90Clockwise);
        else Cv2.Flip(scratch, output, FlipCode(o));
    }

    private static FlipMode FlipCode(FrameOrientation o) =>
        o.FlipHorizontal && o.FlipVertical ? FlipMode.XY : o.FlipHorizontal ? FlipMode.Y : FlipMode.X;

    /// <summary>
    /// Stops the thread, closes the source and frees the frames. A thread stuck in opening or reading
    /// a device is not waited for: it frees the frames itself when the call returns.
    /// </summary>
    public void Dispose()
    {
        _stopping = true;
        Exchange.Close();
        if (!_thread.IsAlive || _thread.Join(TimeSpan.FromMilliseconds(300)))
        {
            Exchange.Dispose();
            return;
        }
        lock (_exitGate)
        {
            if (_exited) Exchange.Dispose();
            else _abandoned = true;
        }
    }
}
