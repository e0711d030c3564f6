using System.Diagnostics;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Recording;

/// <summary>
/// Films the given scene cameras into a writer once every frame, stamped by the recording clock: a drawn frame is read
/// back, one that kept the last picture is handed over as unchanged; the frames are encoded on the writer's thread. Disposing it detaches it from the writer, the last picture held to the clock's time.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly IMediaWriter _writer;
    private readonly RecordingClock _clock;
    private readonly ICameraCapture _capture;
    private readonly SceneCamera[] _cameras;

    public CameraInput(IMediaWriter writer, RecordingClock clock, ICameraCapture capture, IEnumerable<SceneCamera> cameras)
    {
        _writer = writer;
        _clock = clock;
        _capture = capture;
        _cameras = cameras.ToArray();
        capture.FrameDrawn += OnFrameDrawn;
        capture.FrameKept += OnFrameKept;
    }

    public IReadOnlyList<SceneCamera> Cameras => _cameras;

    /// <summary>Frames filmed, and the main thread's time spent on them (rendering, reading back, handing over): recording's cost to the frame.</summary>
    public long FramesFilmed { get; private set; }
    public TimeSpan FilmingTime { get; private set; }

    private void OnFrameDrawn()
    {
        if (_clock.Paused) return;
        long start = Stopwatch.GetTimestamp();
        var frame = _writer.RentFrame();
        _capture.RenderCameras(_cameras, _writer.Width, _writer.Height, frame);
        _writer.CommitFrame(frame, _clock.Timestamp);
        FramesFilmed++;
        FilmingTime += Stopwatch.GetElapsedTime(start);
    }

    // The capture draws the first frame after it is attached, so the writer has a picture to keep.
    private void OnFrameKept()
    {
        if (_clock.Paused) return;
        _writer.CommitUnchanged(_clock.Timestamp);
    }

    public void Dispose()
    {
        _capture.FrameDrawn -= OnFrameDrawn;
        _capture.FrameKept -= OnFrameKept;
        _writer.HoldLastFrame(_clock.Timestamp);
    }
}
