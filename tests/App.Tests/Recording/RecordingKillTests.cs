/*
 * Kills the app and its encoder during a recording and checks that the partial file plays and is
 * rescued at the next start. The first run gets a session of its own, the test waits for the log
 * line that marks the start, and one signal ends the process group after about 3.5 s. The
 * remaining file is measured, then a one-frame headless run on the same data folder must move it
 * to the videos under the same name.
 */
using System.Diagnostics;
using ArStudio.App.Recording;
using ArStudio.App.Tests.Launch;
using ArStudio.TestSupport;
using Xunit;

namespace ArStudio.App.Tests.Recording;

/// <summary>The app and its encoder killed together mid-recording, then started again.</summary>
[Collection("window")]
public sealed class RecordingKillTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-kill-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void A_recording_killed_with_its_encoder_plays_up_to_a_second_before_the_kill_and_is_saved_at_the_next_start()
    {
        string work = Path.Combine(_dir.FullName, "recordings");
        string log = Path.Combine(_dir.FullName, "logs", "arstudio.log");
        // A session of its own, so that one signal reaches the app and ffmpeg, as a crash or an OOM kill would.
        // No sound server (none is started for the test): the microphone is missing, as on a machine without one.
        var psi = AppProcess.StartInfo(p =>
            {
                p.FileName = "setsid";
                p.ArgumentList.Add("dotnet");
                p.Environment["PULSE_SERVER"] = "unix:/nonexistent/pulse";
            },
            ["--data-dir", _dir.FullName, "--record", Path.Combine(_dir.FullName, "never.mp4")]);
        using var app = Process.Start(psi)!;
        _ = app.StandardOutput.ReadToEndAsync();
        var stderr = new System.Text.StringBuilder();
        // The handler runs on another thread, hence the lock around the builder.
        app.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        app.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).Contains(ReplayCam.StartedLog)) && clock.Elapsed < TimeSpan.FromSeconds(60) && !app.HasExited)
            Thread.Sleep(20);
        // The message is built even when the check passes, and ExitCode throws while the process
        // is running, so it is read only after an exit.
        Assert.False(app.HasExited, $"the app ended before recording (exit code {(app.HasExited ? app.ExitCode : 0)}): {stderr}");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the recording did not start");
        var recording = Stopwatch.StartNew();
        Thread.Sleep(3500);
        // A negative id addresses the whole process group, whose id is app.Id because setsid made
        // the app its leader. The -- keeps that id from being read as an option.
        using (var kill = Process.Start("kill", ["-KILL", "--", $"-{app.Id}"])) kill.WaitForExit();
        double killedAfter = recording.Elapsed.TotalSeconds;
        Assert.True(app.WaitForExit(10_000));

        string left = Assert.Single(Directory.GetFiles(work, "*.mp4"));
        var probe = MediaProbe.Read(left);
        Assert.NotNull(probe);
        double plays = probe!.Video!.Frames / 60.0;
        // For a kill after 3.5 s, between 2.5 and 3.7 s must play. The upper slack covers frames
        // recorded before the log line was noticed.
        Assert.True(plays >= killedAfter - 1.0 && plays <= killedAfter + 0.2, $"plays {plays:0.00} s of a recording killed after {killedAfter:0.00} s");

        File.SetLastWriteTimeUtc(left, DateTime.UtcNow.AddMinutes(-1));
        var (code, errors) = AppProcess.Run("--headless", "--frames", "1", "--data-dir", _dir.FullName);
        Assert.True(code == 0, errors);
        Assert.Empty(Directory.GetFiles(work, "*.mp4"));
        string saved = Assert.Single(Directory.GetFiles(Path.Combine(_dir.FullName, "Videos")));
        Assert.Equal(Path.GetFileName(left), Path.GetFileName(saved));
        Assert.Single(File.ReadAllLines(log), l => l.Contains("A recording cut off when the app last stopped was saved to " + saved));
    }
}
