using System.Globalization;
using System.Text;
using ArStudio.Platform.Ar;
using OpenCvSharp;

namespace ArStudio.App.Commands;

/// <summary>
/// The `surface-track` command: runs the floor tracker over a video file and writes one JSON
/// object a frame (JSON lines) plus a closing summary line. Bad input ends with one error line
/// and exit code 2.
/// </summary>
public static class SurfaceTrackCommand
{
    public const string Name = "surface-track";
    public const string Usage =
        "usage: surface-track --video FILE [--out FILE]\n" +
        "  --out  write the JSON lines to FILE (not the input video) instead of standard output";
    public const int BadInput = 2;

    public static readonly Subcommand Command = new(Name, "track the floor through a video file: one JSON line a frame",
        a => Run(a, Console.Out, Console.Error));

    /// <summary>
    /// Runs the command. JSON lines go to --out, or to <paramref name="output"/>; the summary line
    /// goes to <paramref name="output"/> when --out is given, else to <paramref name="error"/>, so
    /// that standard output stays pure JSON lines.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, FloorTrackerSettings? settings = null)
    {
        if (args.Count == 1 && args[0] is "--help" or "-h")
        {
            output.WriteLine(Usage);
            return 0;
        }
        string? video = null, outPath = null;
        for (int i = 0; i < args.Count; i += 2)
        {
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Fail(error, $"{args[i]} needs a value (see surface-track --help)");
            switch (args[i])
            {
                case "--video": video = args[i + 1]; break;
                case "--out": outPath = args[i + 1]; break;
                default: return Fail(error, $"unknown option {args[i]} (see surface-track --help)");
            }
        }
        if (video == null)
            return Fail(error, "--video is required (see surface-track --help)");
        if (!File.Exists(video))
            return Fail(error, $"video file not found: {video}");
        if (outPath != null && RealPath.Same(outPath, video))
            return Fail(error, $"--out {outPath} is the input video: choose another file");

        using var capture = new VideoCapture(video);
        using var frame = new Mat();
        if (!capture.IsOpened() || !capture.Read(frame) || frame.Empty())
            return Fail(error, $"not a readable video: {video}");

        try
        {
            string summary;
            using (var file = CommandOutput.Open(outPath))
            {
                using var tracker = new FloorTracker(settings);
                summary = Track(capture, frame, tracker, file ?? output);
                file?.Flush();
            }
            (outPath != null ? output : error).WriteLine(summary);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(error, $"cannot write {outPath}: {e.Message}");
        }
    }

    private static string Track(VideoCapture capture, Mat frame, FloorTracker tracker, TextWriter lines)
    {
        int frames = 0, tracked = 0, losses = 0;
        double ms = 0, worst = 0;
        bool wasTracking = false;
        do
        {
            FloorFrame result = tracker.Process(frame);
            lines.WriteLine(JsonLine(frames, result));
            frames++;
            ms += result.Milliseconds;
            worst = Math.Max(worst, result.Milliseconds);
            if (result.IsTracking)
                tracked++;
            else if (wasTracking)
                losses++;
            wasTracking = result.IsTracking;
        }
        while (capture.Read(frame) && !frame.Empty());

        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"summary\":\"surface-track\",\"frames\":{frames},\"tracked\":{tracked},\"lost_events\":{losses},\"mean_ms\":{ms / frames:F3},\"max_ms\":{worst:F3}}}");
    }

    /// <summary>One frame as JSON: frame, tracking, anchor_px [x, y] and floor_h (row-major 3×3) or null before the first tracked frame, ms.</summary>
    public static string JsonLine(int index, FloorFrame frame)
    {
        var s = new StringBuilder(256);
        s.Append("{\"frame\":").Append(index).Append(",\"tracking\":").Append(frame.IsTracking ? "true" : "false").Append(",\"anchor_px\":");
        if (frame.AnchorPixel is { } a)
            s.Append('[').Append(N(a.X)).Append(',').Append(N(a.Y)).Append(']');
        else
            s.Append("null");
        s.Append(",\"floor_h\":");
        if (frame.FloorHomography is { } h)
            s.Append('[').Append(string.Join(",", h.Select(Exact))).Append(']');
        else
            s.Append("null");
        s.Append(",\"ms\":").Append(N(frame.Milliseconds)).Append('}');
        return s.ToString();
    }

    private static string N(double v) =>
        double.IsFinite(v) ? Math.Round(v, 4).ToString("R", CultureInfo.InvariantCulture) : "null";

    // Perspective entries are small: rounding them would move far points by pixels.
    private static string Exact(double v) =>
        double.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "null";

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(Name + ": " + message);
        return BadInput;
    }
}
