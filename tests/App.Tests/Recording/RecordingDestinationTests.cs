/*
 * Starts the app as a separate process with `--record` and makes either the destination or the
 * work folder fail. Each test prepares the bad folder first, runs the app through Record, then
 * checks the exit code, the error output and whether the surviving file plays. The cases that need
 * a mount join only where mounting is available; the others use plain files and run anywhere on
 * Linux.
 */
using ArStudio.App.Tests.Launch;
using ArStudio.TestSupport;
using Xunit;

namespace ArStudio.App.Tests.Recording;

/// <summary>`--record` where the file cannot be written, run as the app in the test display: the recording is never lost.</summary>
[Collection("window"), System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class RecordingDestinationTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-destination-");
    private readonly Mounts _mounts = new();

    public void Dispose()
    {
        // Unmounted first: the mounts lie inside the temporary folder, which cannot be deleted
        // while they are in place.
        _mounts.Dispose();
        _dir.Delete(recursive: true);
    }

    private string Data => Path.Combine(_dir.FullName, "data");
    private string WorkFolder => Path.Combine(Data, "recordings");

    /// <summary>
    /// The sound server address leads nowhere, so the run does not depend on the machine's sound. A
    /// given path replaces the child's whole PATH and leaves the test process as it is.
    /// </summary>
    private (int Code, string Errors) Record(string target, int frames = 300, string? path = null) =>
        AppProcess.Run(p =>
        {
            p.Environment["PULSE_SERVER"] = "unix:/nonexistent/pulse";
            if (path is not null) p.Environment["PATH"] = path;
        }, "--scene", "RainScene", "--frames", frames.ToString(), "--data-dir", Data, "--record", target);

    public static TheoryData<string> Unwritable
    {
        get
        {
            var cases = new TheoryData<string> { "a folder that is a file" };
            if (Mounts.Available)
            {
                cases.Add("a read-only file system");
                cases.Add("a full file system");
            }
            return cases;
        }
    }

    [Theory, MemberData(nameof(Unwritable))]
    public void A_destination_that_cannot_be_written_keeps_the_recording_says_where_and_leaves_no_partial_file(string destination)
    {
        string folder = Path.Combine(_dir.FullName, "out");
        switch (destination)
        {
            case "a folder that is a file": File.WriteAllText(folder, "not a folder"); break;
            case "a read-only file system": _mounts.Tmpfs(folder, 1 << 20, readOnly: true); break;
            // 16 KiB is too little for the video, so the folder accepts a file and then runs full
            // while it is being written.
            default: _mounts.Tmpfs(folder, 16 * 1024); break;
        }
        string target = Path.Combine(folder, "x.mp4");

        var (code, errors) = Record(target);

        // The exit code is 1 although the recording survives, because it is not where the caller
        // asked for it.
        Assert.Equal(1, code);
        string kept = Assert.Single(Directory.GetFiles(WorkFolder, "*.mp4"));
        Assert.Contains($"error: the recording could not be saved to {target}; it is kept at {kept} and goes to the videos folder at the next start", errors);
        Assert.True(MediaProbe.Read(kept)?.Video is { Frames: > 0 }, "the kept recording does not play");
        // Skipped when the destination is itself a file, as there is no folder to list then.
        if (Directory.Exists(folder)) Assert.Empty(Directory.GetFiles(folder));
    }

    public static TheoryData<string> FullWorkFolders
    {
        get
        {
            // A limit on the encoder's file size fails its writes as a full disk does, and needs no root.
            var cases = new TheoryData<string> { "a file-size limit" };
            if (Mounts.Available) cases.Add("a small tmpfs");
            return cases;
        }
    }

    [Theory, MemberData(nameof(FullWorkFolders))]
    public void A_work_folder_that_fills_up_stops_the_recording_at_once_and_saves_what_was_written(string disk)
    {
        string? path = null;
        if (disk == "a small tmpfs")
            _mounts.Tmpfs(WorkFolder, 16 * 1024);
        else
        {
            string bin = Directory.CreateDirectory(Path.Combine(_dir.FullName, "bin")).FullName;
            string ffmpeg = Path.Combine(bin, "ffmpeg");
            // POSIX counts this limit in 512-byte blocks, so 32 is 16 KiB, the size of the tmpfs
            // in the other case. The limit survives exec, and the absolute path keeps the script
            // from finding itself on the PATH.
            File.WriteAllText(ffmpeg, "#!/bin/sh\nulimit -f 32\nexec /usr/bin/ffmpeg \"$@\"\n");
            File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The script's folder comes first, so the app finds it before the installed ffmpeg.
            path = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        }
        string target = Path.Combine(_dir.FullName, "x.mp4");

        var (code, errors) = Record(target, frames: 600, path);

        Assert.Equal(1, code);
        Assert.Contains("[ERROR] The recording stopped: ", errors);
        Assert.Contains($"error: the recording stopped early (", errors);
        Assert.Contains($"what was recorded until then is in {target}", errors);
        Assert.True(MediaProbe.Read(target)?.Video is { Frames: > 0 }, "what was recorded does not play");
    }
}
