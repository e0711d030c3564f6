/*
 * Hard-links the test's own output folder into a temporary one, deletes the native shim from that
 * copy and starts the app there with `track` on a packaged video. The exit code, both output
 * streams and the log file are then checked, once for each pipeline. Dispose removes the copy
 * together with the run's data.
 */
using System.Diagnostics;

namespace ArStudio.App.Tests.Commands;

/// <summary>`track` run as the app from a copy of its folder that lacks the native dlib shim.</summary>
public sealed class TrackWithoutShimTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("arstudio-noshim-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    [Theory]
    [InlineData("selfie")]
    [InlineData("avatar")]
    public async Task A_missing_shim_is_one_line_on_the_console_exit_code_1_and_the_stack_in_the_log(string pipeline)
    {
        string app = Path.Combine(temp, "app");
        // Hard links: the folder holds the OpenCV runtime, too big to copy for every run.
        var copy = Process.Start("cp", ["-al", AppContext.BaseDirectory.TrimEnd('/'), app]);
        copy.WaitForExit();
        // Hard links need both folders on one file system; across two, cp fails and the test ends
        // here.
        Assert.Equal(0, copy.ExitCode);
        // Only the copy's names go; the shim beside the tests stays.
        foreach (string shim in Directory.GetFiles(app, "libarstudio_dlib*.so"))
            File.Delete(shim);
        string data = Path.Combine(temp, "data");

        using var run = Process.Start(new ProcessStartInfo("dotnet",
            [Path.Combine(app, "ArStudio.dll"), "track", "--pipeline", pipeline, "--video", Path.Combine(app, "assets", "packaged", "face_fast.avi"), "--data-dir", data])
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
        // Read alongside standard error, so that neither pipe can fill up and block the app.
        var stdout = run.StandardOutput.ReadToEndAsync();
        string errors = run.StandardError.ReadToEnd();
        await run.WaitForExitAsync();

        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", await stdout);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("[ERROR] track failed: DlibShimException: face tracking is unavailable: the dlib shim is missing", line);
        // A single log line means the stack sits on the same line as its exception.
        string logged = Assert.Single(File.ReadAllLines(Path.Combine(data, "logs", "arstudio.log")));
        Assert.Contains(" | ArStudio.Vision.Native.DlibShimException: ", logged);
        Assert.Contains("   at ArStudio.Vision.", logged);
    }
}
