using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ArStudio.App.Tests.Launch;

/// <summary>SIGTERM and SIGINT end a running app in order, as quitting does.</summary>
public class QuitSignalTests
{
    /// <summary>
    /// Process.Kill takes no signal number, so the signal is sent through libc; 0 means that it was
    /// sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int NoSuchProcess = 3; // ESRCH

    [Theory]
    [InlineData("SIGTERM", 15, 1)]
    [InlineData("SIGINT", 2, 1)]
    [InlineData("SIGTERM", 15, 2)]
    public void A_signal_ends_an_endless_headless_run_within_seconds(string name, int signal, int times)
    {
        string dir = Directory.CreateTempSubdirectory("arstudio-signal-").FullName;
        try
        {
            using var p = Process.Start(AppProcess.StartInfo(null, ["--headless", "--data-dir", dir]))!;
            var lines = new List<string>();
            var running = new ManualResetEventSlim();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (lines) lines.Add(e.Data);
                running.Set();
            };
            p.BeginErrorReadLine();
            p.StandardOutput.ReadToEndAsync();
            try
            {
                Assert.True(running.Wait(TimeSpan.FromSeconds(60)), "the app said nothing");
                Thread.Sleep(500);
                Assert.False(p.HasExited, "the app ended by itself");
                // A quick shutdown may be over before the second signal: then there is no process left to signal.
                for (int i = 0; i < times; i++)
                    Assert.True(kill(p.Id, signal) == 0 || (i > 0 && Marshal.GetLastPInvokeError() == NoSuchProcess), $"signal {i + 1} was not sent");

                Assert.True(p.WaitForExit(30_000), $"still running 30 s after {times} {name}");
                p.WaitForExit();
                // A second signal may cut the shutdown short: then the exit status says which signal did.
                Assert.Contains(p.ExitCode, times == 1 ? [0] : new[] { 0, 128 + signal });
                lock (lines) Assert.Contains(lines, l => l.Contains($"[INFO] {name}: quitting"));
            }
            finally
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
