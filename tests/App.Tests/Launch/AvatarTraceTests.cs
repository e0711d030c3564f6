/*
 * Runs the app as a child process with a trace file and reads back what it wrote. Trace turns one
 * run's JSON lines into a dictionary keyed by video frame, so a headless and a windowed run can be
 * compared even if they reach a video frame on different frames of their own. The other tests give
 * trace arguments that are refused with exit code 2, or a target that opens but cannot be written,
 * which ends in exit code 1.
 */
using System.Text.Json;
using ArStudio.App.Shell;

namespace ArStudio.App.Tests.Launch;

/// <summary><c>--trace</c> on the avatar scenes, run as the app: the same values headless and in the window, and one error line for bad input.</summary>
[Collection("window")]
public sealed class AvatarTraceTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-trace-");

    public void Dispose() => _dir.Delete(recursive: true);

    private static string SampleVideo => Path.Combine(AppContext.BaseDirectory, "assets", "packaged", "dance_mjpeg.mjpeg");

    /// <summary>The trace of a fixed-length run, by video frame (the first line of each, as the video may loop).</summary>
    private Dictionary<long, string> Trace(string scene, bool headless, int frames)
    {
        // Scene and mode are in the name, so the two runs of one test write separate files.
        string file = Path.Combine(_dir.FullName, $"{scene}-{headless}.jsonl");
        var args = new List<string> { "--scene", scene, "--frames", frames.ToString(), "--trace", file, "--data-dir", Path.Combine(_dir.FullName, "data-" + headless),
            "--camera", "file:" + SampleVideo, "--size", "640x480" };
        if (headless) args.Add("--headless");
        var (code, errors) = AppProcess.Run([.. args]);
        Assert.True(code == 0, errors);
        var byFrame = new Dictionary<long, string>();
        foreach (var line in File.ReadLines(file))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            long video = root.GetProperty("videoFrame").GetInt64();
            // The raw JSON text is kept instead of parsed numbers, so a difference in the last
            // digit counts.
            byFrame.TryAdd(video, root.GetProperty("head").GetRawText() + root.GetProperty("lookAt").GetRawText() + root.GetProperty("blendShapes").GetRawText());
        }
        return byFrame;
    }

    [Theory]
    [InlineData(SceneNames.AvatarVideo)]
    [InlineData(SceneNames.Avatar)]
    public void Keyed_by_video_frame_a_headless_and_a_windowed_run_trace_the_same_values(string scene)
    {
        var headless = Trace(scene, headless: true, frames: 45);
        var windowed = Trace(scene, headless: false, frames: 45);
        // Of the 45 frames run, at least 40 must bring a video frame of their own, so two nearly
        // empty traces cannot pass as equal.
        Assert.True(headless.Count >= 40, $"{headless.Count} video frames traced");
        Assert.Equal(headless, windowed);
        // The head moves with the video: the angles are not all the same.
        Assert.True(headless.Values.Distinct().Count() > 20);
    }

    [Theory]
    [InlineData("--trace")]
    [InlineData("--trace", "t.jsonl")]
    [InlineData("--scene", SceneNames.AvatarSamples, "--trace", "t.jsonl")]
    [InlineData("--scene", SceneNames.AvatarVideo, "--trace", "{dir}")]
    [InlineData("--scene", SceneNames.AvatarVideo, "--trace", "{dir}/missing/t.jsonl")]
    public void Bad_trace_input_exits_2_with_one_line(params string[] args)
    {
        // The case's arguments come first, so a bare `--trace` is followed by `--headless`, an
        // option where the path belongs. `{dir}` becomes the temporary folder, which is a
        // directory and not a file, and which holds no `missing` folder.
        var (code, errors) = AppProcess.Run([.. args.Select(a => a.Replace("{dir}", _dir.FullName)), "--headless", "--frames", "1",
            "--data-dir", Path.Combine(_dir.FullName, "data")]);
        Assert.Equal(2, code);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("error: --trace", lines[0]);
    }

    [Fact]
    public void A_trace_that_cannot_be_written_is_one_error_line_and_a_failed_run()
    {
        // /dev/full can be opened, but writing to it fails for lack of space, hence exit code 1
        // and not the 2 of a refused argument.
        var (code, errors) = AppProcess.Run("--headless", "--frames", "30", "--scene", SceneNames.AvatarVideo, "--trace", "/dev/full",
            "--data-dir", Path.Combine(_dir.FullName, "data"));
        Assert.Equal(1, code);
        var failed = errors.Split('\n').Where(l => l.Contains("[ERROR]")).ToList();
        // Only the text after the first "] " is compared, which drops the line's prefix.
        Assert.Equal("The trace could not be written to /dev/full: IOException: No space left on device : '/dev/full'", Assert.Single(failed)[(failed[0].IndexOf("] ") + 2)..]);
    }
}
