using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Vision.Packaging;
using OpenCvSharp;

namespace Kaomi;

/// <summary>
/// The pipeline's frame source on a video file: a timer routine paces the frames by the file's frame rate,
/// each due pass reads one frame (looping at the end), and the frame optimiser on the same object thins
/// them out and makes the down-scaled copy. In batch mode every pass is due and the file plays once.
/// </summary>
public class VideoCaptureMatSourceGetter : KaomiProcess, IMatSourceGetter
{
    public const string VideoMissingMessage = "video file does not exist.";
    public const string NotOpenedMessage = "capture.isOpened() false";

    /// <summary>A packaged file name; a rooted path is opened as it is (for runs on a user's file).</summary>
    public string videoFileName = "dance_mjpeg.mjpeg";

    /// <summary>Every pass reads the next frame without waiting for the clock, and the file is not looped.</summary>
    public bool batch;

    /// <summary>
    /// Every pass reads the next frame, looping, whatever the clock says (as the camera's video does in fixed-length
    /// and headless runs): frame n of a run is the same video frame on every host.
    /// </summary>
    public bool perEngineFrame;

    protected FrameOptimizer? frameOptimizer;
    protected VideoCapture? capture;
    protected Mat? captureMat;
    protected Mat? resultMat;
    protected Mat? downScaleResultMat;
    protected bool didUpdateResultMat;
    protected string videoFilePath = "";
    protected bool shouldUpdateVideoFrame;
    protected bool isPausing;

    /// <summary>The time between two video frames in milliseconds, once the timer routine has started.</summary>
    public int FrameTimeMsec { get; private set; }

    /// <summary>Batch mode only: the last frame has been read.</summary>
    public bool IsAtEnd { get; private set; }

    /// <summary>Frames grabbed from the file so far (skipped ones included).</summary>
    public long FramesRead { get; private set; }

    /// <summary>The file's frame index of the frame offered in this pass (−1 before any).</summary>
    public long CurrentFrameIndex { get; private set; } = -1;

    /// <summary>The file's frame index of the last frame read, skipped or offered (−1 before any).</summary>
    public long ReadFrameIndex { get; private set; } = -1;

    public bool IsPausing => isPausing;

    public override void Setup()
    {
        frameOptimizer = GetComponent<FrameOptimizer>();
        videoFilePath = Path.IsPathRooted(videoFileName)
            ? (File.Exists(videoFileName) ? videoFileName : "")
            : ResolvePackaged(PackagedFileResolver.OpenCvPackage, videoFileName);
        Run();
        didUpdateResultMat = false;
    }

    protected virtual void Run()
    {
        if (videoFilePath.Length == 0) Log.Error(VideoMissingMessage);
        captureMat = new Mat();
        resultMat = new Mat();
        capture = new VideoCapture();
        if (videoFilePath.Length > 0) capture.Open(videoFilePath);
        if (!capture.IsOpened()) Log.Error(NotOpenedMessage);
        capture.Grab();
        capture.Retrieve(captureMat, 0);
        capture.Set(VideoCaptureProperties.PosFrames, 0);
        StartRoutine(WaitFrameTime(), nameof(WaitFrameTime));
    }

    /// <summary>1000 ÷ fps to the nearest whole millisecond, halves to even; 10 fps when the file gives none.</summary>
    public static int FrameTimeFor(double fps) => (int)Math.Round(1000.0 / (fps <= 0 ? 10 : fps), MidpointRounding.ToEven);

    protected virtual IEnumerator<RoutineStep?> WaitFrameTime()
    {
        FrameTimeMsec = FrameTimeFor(capture?.Get(VideoCaptureProperties.Fps) ?? 0);
        while (true)
        {
            if (isPausing)
            {
                yield return null;
                continue;
            }
            shouldUpdateVideoFrame = true;
            yield return RoutineStep.Seconds(FrameTimeMsec / 1000f);
        }
    }

    public override void UpdateValue()
    {
        if (capture == null) return;
        bool due = batch ? !isPausing && !IsAtEnd : perEngineFrame ? !isPausing : shouldUpdateVideoFrame;
        didUpdateResultMat = false;
        if (!due) return;
        shouldUpdateVideoFrame = false;

        double position = capture.Get(VideoCaptureProperties.PosFrames);
        if (position >= capture.Get(VideoCaptureProperties.FrameCount))
        {
            if (batch)
            {
                IsAtEnd = capture.IsOpened();
                return;
            }
            capture.Set(VideoCaptureProperties.PosFrames, 0);
            position = 0;
        }
        if (!capture.Grab())
        {
            if (batch) IsAtEnd = capture.IsOpened();
            return;
        }
        FramesRead++;
        ReadFrameIndex = (long)position;
        if (frameOptimizer != null && frameOptimizer.IsCurrentFrameSkipped()) return;
        capture.Retrieve(captureMat!, 0);
        Cv2.CvtColor(captureMat!, resultMat!, ColorConversionCodes.BGR2RGBA);
        downScaleResultMat = frameOptimizer != null ? frameOptimizer.GetDownScaleMat(resultMat!) : resultMat;
        CurrentFrameIndex = (long)position;
        didUpdateResultMat = true;
    }

    public override void Dispose()
    {
        StopRoutine(nameof(WaitFrameTime));
        frameOptimizer?.Dispose();
        capture?.Release();
        capture?.Dispose();
        capture = null;
        captureMat?.Dispose();
        resultMat?.Dispose();
        captureMat = resultMat = downScaleResultMat = null;
    }

    public override string GetDescription() => "Get mat source from VideoCapture.";

    public virtual Mat? GetMatSource() => didUpdateResultMat ? resultMat : null;

    /// <summary>This source has no camera: a provider attached to nothing, made new on every call.</summary>
    public virtual ICameraFrameProvider? GetWebCamTexture() => new CameraFrameProvider();

    public virtual Mat? GetDownScaleMatSource() => didUpdateResultMat ? downScaleResultMat : null;

    public virtual float GetDownScaleRatio() => (frameOptimizer ?? GetComponent<FrameOptimizer>())?.DownScaleRatio ?? 1f;

    public virtual void Play() => isPausing = false;

    /// <summary>Stops where it is: <see cref="Play"/> resumes with the next frame.</summary>
    public virtual void Stop() => isPausing = true;
}
