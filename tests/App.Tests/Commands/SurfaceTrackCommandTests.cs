/*
 * Runs the surface-track command in process on a clip whose true camera motion is known. FloorClip
 * renders the synthetic floor from the poses At gives and encodes them into a temp folder; Run
 * passes the arguments to the command and returns its exit code and both text streams. The same
 * floor object then supplies the true homography between two poses, so the tracked anchor is
 * compared with geometry and not with recorded output. The error tests hold the command to exit
 * code 2 and one line on standard error.
 */
using System.Text.Json;
using ArStudio.App.Commands;
using ArStudio.Platform.Ar;
using OpenCvSharp;
using Pose = ArStudio.TestSupport.SyntheticFloor.Pose;

namespace ArStudio.App.Tests.Commands;

public sealed class SurfaceTrackCommandTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("arstudio-surface-").FullName;
    /// <summary>
    /// Both renders the clip and gives the expected positions, so the video and its ground truth
    /// share one camera.
    /// </summary>
    private readonly SyntheticFloor floor = new();

    public void Dispose()
    {
        floor.Dispose();
        Directory.Delete(temp, true);
    }

    /// <summary>
    /// Pose of frame i: frame 0 is the reference, and frame 11 ends at Yaw 8.8 and Forward 0.22.
    /// </summary>
    private static Pose At(int i) => new(Yaw: 0.8 * i, Forward: 0.02 * i);

    /// <summary>A short floor clip panning and walking forward (Motion-JPEG, 12 frames).</summary>
    private string FloorClip()
    {
        string path = Path.Combine(temp, "floor.avi");
        // Disposed as the method returns, which finishes the AVI before the caller opens it.
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(640, 480));
        using var bgr = new Mat();
        for (int i = 0; i < 12; i++)
        {
            using Mat gray = floor.Render(At(i));
            // The floor is rendered in grey, but a VideoWriter opened with its defaults expects
            // three-channel frames.
            Cv2.CvtColor(gray, bgr, ColorConversionCodes.GRAY2BGR);
            writer.Write(bgr);
        }
        return path;
    }

    private static int Run(string[] args, out string stdout, out string stderr)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SurfaceTrackCommand.Run(args, output, error);
        stdout = output.ToString();
        stderr = error.ToString();
        return code;
    }

    [Fact]
    public void Writes_the_tracked_floor_of_each_frame_and_a_summary()
    {
        Assert.Equal(0, Run(["--video", FloorClip()], out string stdout, out string stderr));

        string[] lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(12, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var frame = doc.RootElement;
            Assert.Equal(i, frame.GetProperty("frame").GetInt32());
            Assert.True(frame.GetProperty("tracking").GetBoolean());
            Assert.True(frame.GetProperty("ms").GetDouble() > 0);
            double[] h = frame.GetProperty("floor_h").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            Assert.Equal(9, h.Length);
            // Where the first frame's centre pixel should be in frame i, from the known poses
            // alone. The 1.5 px allowance below covers tracking error and JPEG loss.
            Point2d truth = Homography.Apply(floor.Between(At(0), At(i)), floor.Camera.Centre);
            var anchor = frame.GetProperty("anchor_px");
            Assert.InRange(anchor[0].GetDouble() - truth.X, -1.5, 1.5);
            Assert.InRange(anchor[1].GetDouble() - truth.Y, -1.5, 1.5);
            // The anchor is the first frame's centre carried by floor_h.
            Point2d carried = Homography.Apply(h, floor.Camera.Centre);
            // Far tighter than the 1.5 px above: both values come from the same output line, so
            // they may differ only by rounding.
            Assert.InRange(anchor[0].GetDouble() - carried.X, -1e-3, 1e-3);
            Assert.InRange(anchor[1].GetDouble() - carried.Y, -1e-3, 1e-3);
        }
        // Parsing the whole of standard error as one JSON document also proves that nothing else
        // was written there.
        using var summary = JsonDocument.Parse(stderr.Trim());
        Assert.Equal(12, summary.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(12, summary.RootElement.GetProperty("tracked").GetInt32());
    }

    [Fact]
    public void With_an_output_file_the_summary_goes_to_standard_output()
    {
        string file = Path.Combine(temp, "out.jsonl");
        Assert.Equal(0, Run(["--video", FloorClip(), "--out", file], out string stdout, out string stderr));
        Assert.Equal(12, File.ReadAllLines(file).Length);
        Assert.StartsWith("{\"summary\":\"surface-track\"", stdout);
        Assert.Equal("", stderr);
    }

    /// <summary>
    /// The files named in the last row need not exist: x.avi is missing, yet the unknown option is
    /// what gets reported, so options are checked before the video is looked up.
    /// </summary>
    public static TheoryData<string[], string> BadInput => new()
    {
        { ["--video", "/nonexistent/floor.avi"], "surface-track: video file not found: /nonexistent/floor.avi" },
        { [], "surface-track: --video is required (see surface-track --help)" },
        { ["--video"], "surface-track: --video needs a value (see surface-track --help)" },
        { ["--video", "x.avi", "--speed", "2"], "surface-track: unknown option --speed (see surface-track --help)" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_gives_one_error_line_and_exit_code_2(string[] args, string message)
    {
        Assert.Equal(2, Run(args, out string stdout, out string stderr));
        Assert.Equal("", stdout);
        Assert.Equal(message, Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_file_that_is_no_video_or_an_output_over_the_input_exits_with_2_and_keeps_the_file()
    {
        string text = Path.Combine(temp, "notes.avi");
        File.WriteAllText(text, "not a video");
        Assert.Equal(2, Run(["--video", text], out _, out string notVideo));
        Assert.Equal($"surface-track: not a readable video: {text}", notVideo.Trim());

        string clip = FloorClip();
        byte[] before = File.ReadAllBytes(clip);
        // The hard link has a path of its own and nothing to resolve, so comparing path text would
        // not reveal that it is the input.
        foreach (string alias in new[] { clip, HardLinks.Make(clip, Path.Combine(temp, "hard.avi")) })
        {
            Assert.Equal(2, Run(["--video", clip, "--out", alias], out _, out string same));
            Assert.Equal($"surface-track: --out {alias} is the input video: choose another file", same.Trim());
            // Opening the output for writing would truncate the clip, so unchanged bytes show that
            // the refusal comes before the output is opened.
            Assert.Equal(before, File.ReadAllBytes(clip));
        }
    }

    [Fact]
    public void An_output_that_cannot_be_written_is_one_line_and_exit_code_2()
    {
        // On Linux /dev/full opens normally and fails on writing with "no space left", so this
        // reaches the write or flush error and not the open error. No summary may follow it.
        Assert.Equal(2, Run(["--video", FloorClip(), "--out", "/dev/full"], out string stdout, out string stderr));
        Assert.Equal("", stdout);
        Assert.StartsWith("surface-track: cannot write /dev/full: No space left on device", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
