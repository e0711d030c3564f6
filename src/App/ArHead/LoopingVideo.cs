using System.Globalization;
using ArStudio.Platform.Engine;
using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// A video read one frame per engine frame into an RGB matrix, starting again at frame 0 when it ends.
/// The rewind comes before the grab that would fail at the end, so the loop has no gap frame.
/// </summary>
public sealed class LoopingVideo(IVideoReader reader) : IDisposable
{
    /// <summary>The reader's properties logged when the video opens, in this order.</summary>
    public static IReadOnlyList<(string Name, VideoCaptureProperties Property)> LoggedProperties { get; } =
    [
        ("CAP_PROP_FORMAT", VideoCaptureProperties.Format),
        ("CAP_PROP_POS_MSEC", VideoCaptureProperties.PosMsec),
        ("CAP_PROP_POS_FRAMES", VideoCaptureProperties.PosFrames),
        ("CAP_PROP_POS_AVI_RATIO", VideoCaptureProperties.PosAviRatio),
        ("CAP_PROP_FRAME_COUNT", VideoCaptureProperties.FrameCount),
        ("CAP_PROP_FPS", VideoCaptureProperties.Fps),
        ("CAP_PROP_FRAME_WIDTH", VideoCaptureProperties.FrameWidth),
        ("CAP_PROP_FRAME_HEIGHT", VideoCaptureProperties.FrameHeight),
    ];

    public const string NotOpenedMessage = "The video file could not be opened: copy it into the app's packaged assets (assets/packaged).";

    /// <summary>
    /// Opens a video as the video scenes do: logs the reader's property lines (and the codec when asked) and
    /// reads the first frame to learn the size. Null when it cannot be opened or has no frame: the reason is
    /// logged and handed to <paramref name="showReason"/>, and the reader is released.
    /// </summary>
    public static LoopingVideo? Open(IVideoReader reader, string fileName, bool withFourcc, Log log, Action<string> showReason)
    {
        var video = new LoopingVideo(reader);
        string? failure = null;
        if (!video.IsOpened) failure = NotOpenedMessage;
        else
        {
            foreach (string line in video.PropertyLines(withFourcc)) log.Info(line);
            if (!video.ReadFirstFrame()) failure = $"The video {fileName} has no frame to show.";
        }
        if (failure is null) return video;
        log.Error($"{failure} ({fileName})");
        showReason(failure);
        video.Dispose();
        return null;
    }

    /// <summary>The current frame, RGB with 8 bits a channel; it keeps the last frame when a grab fails.</summary>
    public Mat RgbMat { get; } = new();

    public IVideoReader Reader => reader;

    /// <summary>The file's index of the frame in <see cref="RgbMat"/> (−1 before the first <see cref="Next"/>).</summary>
    public long FrameIndex { get; private set; } = -1;

    /// <summary>The file's frame rate (30 when it gives none).</summary>
    public double FramesPerSecond => reader.Get(VideoCaptureProperties.Fps) is > 0 and var fps ? fps : 30;

    public bool IsOpened => reader.IsOpened();

    /// <summary>The property lines ("CAP_PROP_FORMAT: 0", …), and the codec's four characters when asked.</summary>
    public IEnumerable<string> PropertyLines(bool withFourcc)
    {
        foreach (var (name, property) in LoggedProperties)
            yield return name + ": " + reader.Get(property).ToString(CultureInfo.InvariantCulture);
        if (withFourcc) yield return "CAP_PROP_FOURCC: " + FourccText(reader.Get(VideoCaptureProperties.FourCC));
    }

    /// <summary>A codec code's four bytes as characters, lowest byte first.</summary>
    public static string FourccText(double code)
    {
        int value = (int)code;
        return new string([(char)(value & 0xFF), (char)((value >> 8) & 0xFF), (char)((value >> 16) & 0xFF), (char)((value >> 24) & 0xFF)]);
    }

    /// <summary>Reads the first frame (to learn the frame size) and rewinds to frame 0; false when there is none.</summary>
    public bool ReadFirstFrame()
    {
        bool read = reader.Grab() && Retrieve();
        reader.Set(VideoCaptureProperties.PosFrames, 0);
        return read;
    }

    /// <summary>The next frame into <see cref="RgbMat"/>, rewinding first at the end; false when the grab fails (the matrix keeps the last frame).</summary>
    public bool Next()
    {
        double position = reader.Get(VideoCaptureProperties.PosFrames);
        if (position >= reader.Get(VideoCaptureProperties.FrameCount))
        {
            reader.Set(VideoCaptureProperties.PosFrames, 0);
            position = 0;
        }
        if (!reader.Grab() || !Retrieve()) return false;
        FrameIndex = (long)position;
        return true;
    }

    private bool Retrieve()
    {
        if (!reader.Retrieve(RgbMat) || RgbMat.Empty()) return false;
        Cv2.CvtColor(RgbMat, RgbMat, ColorConversionCodes.BGR2RGB);
        return true;
    }

    public void Dispose()
    {
        reader.Dispose();
        RgbMat.Dispose();
    }
}
