using System.Diagnostics;
using ArStudio.Platform.Recording;
using Xunit;

namespace ArStudio.Platform.Tests.Recording;

/// <summary>The MP4 writer over the real ffmpeg, fed small frames with chosen timestamps.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class Mp4WriterTests : IDisposable
{
    private const long Frame = 1_000_000_000 / 60;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-mp4-");
    private readonly Mounts _mounts = new();

    public void Dispose()
    {
        _mounts.Dispose();
        _dir.Delete(recursive: true);
    }

    private Mp4Writer NewWriter(int sampleRate = 0, string ffmpeg = "ffmpeg", string? folder = null) =>
        new(Path.Combine(folder ?? _dir.FullName, "v.mp4"), 64, 48, 60, sampleRate, sampleRate > 0 ? 2 : 0, 500_000, 3f, ffmpeg);

    private static void Commit(Mp4Writer writer, long timestamp, byte shade)
    {
        var frame = writer.RentFrame();
        Array.Fill(frame, shade);
        writer.CommitFrame(frame, timestamp);
    }

    public static TheoryData<long[], long, long, long, long, long> Timelines => new()
    {
        // timestamps (in frames of 1/60 s), the segment's end (same units, 0 for none), slots written, pictures, repeats, dropped
        { new long[] { 0, 1, 2, 3, 4, 5 }, 0, 6, 6, 0, 0 },
        { new long[] { 0, 1, 5, 6 }, 0, 7, 4, 3, 0 },      // the app drew nothing for three slots: the previous picture fills them
        { new long[] { 3, 4 }, 0, 5, 2, 3, 0 },            // a late first picture fills the start
        { new long[] { 0, 1, 2 }, 9, 9, 3, 6, 0 },         // the clock ran on after the last picture: it stands to the end
        { new long[] { 0, 1, 2 }, 3, 3, 3, 0, 0 },         // ... and adds nothing when the end follows it
        { new long[] { 0, 1, 1, 3 }, 0, 4, 4, 0, 0 },      // two pictures in one slot (clock jitter): the later takes the next
        { new long[] { 0, 1, 2, 3, 3 }, 3, 4, 4, 0, 1 },   // ... but not past the segment's end: the file stays as long as the clock ran
        { new long[] { 0, 1, 1, 1, 2 }, 0, 4, 4, 0, 1 },   // a third in one slot was superseded
    };

    [Theory, MemberData(nameof(Timelines))]
    public async Task Each_slot_of_the_clock_gets_a_picture_so_the_file_lasts_as_long_as_the_clock_ran(long[] at, long end, long slots, long pictures, long repeats, long dropped)
    {
        using var writer = NewWriter(sampleRate: 48000);
        for (int i = 0; i < at.Length; i++) Commit(writer, at[i] * Frame + Frame / 3, (byte)(i * 40));
        if (end > 0) writer.HoldLastFrame(end * Frame + Frame / 3);
        string path = await writer.FinishWriting();
        Assert.Equal(new RecordingStats(slots, pictures, repeats, dropped), writer.Stats);
        var probe = MediaProbe.Read(path)!;
        Assert.Equal(slots, probe.Video!.Frames);
        Assert.Equal((64, 48), (probe.Video.Width, probe.Video.Height));
        Assert.NotNull(probe.Audio);
    }

    /// <remarks>Frames the app kept the last picture for ("u": unchanged) show it again without a picture of their own.</remarks>
    [Theory]
    [InlineData("0 1u 2u 3", 4, 4, 0, 0, 2)]
    [InlineData("0 1u 3u", 4, 3, 1, 0, 2)]       // a slot with no frame at all still repeats
    [InlineData("0 1u 1u 2", 4, 4, 0, 0, 2)]     // two in one slot: the later takes the next, as pictures do
    [InlineData("1u 2 3u", 4, 2, 2, 1, 1)]       // unchanged before any picture: nothing to show, dropped
    [InlineData("0 0 0u 1", 3, 3, 0, 0, 0)]      // no slot left for an unchanged frame: nothing is lost
    [InlineData("0 0u 0 1", 3, 3, 0, 0, 0)]      // a drawn picture takes the slot an unchanged frame waited for
    public async Task Unchanged_frames_show_the_last_picture_in_their_slot(string timeline, long slots, long written, long repeats, long dropped, long unchanged)
    {
        using var writer = NewWriter();
        byte shade = 0;
        foreach (var entry in timeline.Split(' '))
        {
            long at = long.Parse(entry.TrimEnd('u')) * Frame + Frame / 3;
            if (entry.EndsWith('u')) writer.CommitUnchanged(at);
            else Commit(writer, at, shade += 40);
        }
        string path = await writer.FinishWriting();
        Assert.Equal(new RecordingStats(slots, written, repeats, dropped, unchanged), writer.Stats);
        Assert.Equal(slots, MediaProbe.Read(path)!.Video!.Frames);
    }

    /// <remarks>
    /// An app drawing at the clock's rate stamps its pictures with the frame loop's jitter (sleeps in whole
    /// milliseconds, uneven frames): near a slot's edge a picture a little early or a little late must still take the
    /// slot it was due in, not repeat the one before; at a lower rate the repeats are the slots it had no picture for.
    /// </remarks>
    [Theory]
    [InlineData(60, 0.97, 0.10)]   // pictures close after the slots' starts, some of them just past the next start
    [InlineData(60, 0.03, 0.10)]   // ... close after them, some just before
    [InlineData(60, 0.80, 0.30)]
    [InlineData(50, 0.50, 0.10)]   // a slower app: one slot in six repeats
    public async Task Pictures_of_a_jittering_frame_clock_take_one_slot_each(int appRate, double phase, double jitter)
    {
        const int pictures = 300;
        using var writer = NewWriter();
        var random = new Random(7);
        double seconds = 0;
        for (int i = 0; i < pictures; i++)
        {
            seconds = (1 + i + phase + jitter * (2 * random.NextDouble() - 1)) / appRate;
            Commit(writer, (long)(seconds * 1e9), (byte)i);
            // As fast as an app can draw, but not faster than the encoder takes them (a full queue drops, as it should).
            int committed = i + 1;
            Assert.True(SpinWait.SpinUntil(() => writer.Stats is var s && s.FramesWritten + s.FramesDropped >= committed - 4, 10_000));
        }
        long end = (long)((seconds + 1.0 / appRate) * 1e9);
        writer.HoldLastFrame(end);
        await writer.FinishWriting();
        var stats = writer.Stats;
        double clock = end * 60 / 1e9; // the clock's length in slots
        Assert.Equal((pictures, 0L), (stats.FramesWritten, stats.FramesDropped));
        Assert.True(Math.Abs(stats.FramesAsked - clock) <= 1, $"{stats.FramesAsked} slots for a clock of {clock:0.00}");
        // The slots the app drew nothing for, and the one the last picture's hold may add.
        long due = Math.Max(0, (long)clock - pictures) + 1;
        Assert.True(stats.FramesRepeated <= due, $"{stats.FramesRepeated} repeats, at most {due} due ({stats})");
    }

    [Fact]
    public void A_missing_ffmpeg_is_a_clear_error()
    {
        var e = Assert.Throws<IOException>(() => NewWriter(ffmpeg: "/nonexistent/ffmpeg"));
        Assert.Contains("ffmpeg could not be started", e.Message);
        Assert.Empty(_dir.GetFiles());
    }

    [Fact]
    public async Task An_encoder_that_exits_early_fails_the_finish_and_leaves_no_file()
    {
        // A stand-in that takes the arguments, writes a stub file and quits at once.
        string fake = Path.Combine(_dir.FullName, "ffmpeg");
        File.WriteAllText(fake, "#!/bin/sh\nfor last; do :; done\necho broken > \"$last\"\necho 'encoder gave up' >&2\nexit 1\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var writer = NewWriter(ffmpeg: fake);
        for (int i = 0; i < 10; i++) Commit(writer, i * Frame, 1);
        var e = await Assert.ThrowsAsync<IOException>(writer.FinishWriting);
        Assert.Contains("exit code 1", e.Message);
        Assert.Contains("encoder gave up", e.Message);
        Assert.False(File.Exists(writer.Path));
    }

    [Fact]
    public void Dropping_a_recording_stops_the_encoder_and_deletes_the_file()
    {
        var writer = NewWriter(sampleRate: 48000);
        for (int i = 0; i < 30; i++) Commit(writer, i * Frame, 1);
        int encoder = writer.ProcessId;
        writer.Dispose();
        Assert.False(File.Exists(writer.Path));
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(encoder));
    }

    public static TheoryData<string> FullDisks
    {
        get
        {
            // A limit on the encoder's file size fails its writes as a full disk does, and needs no root.
            var disks = new TheoryData<string> { "a file-size limit" };
            if (Mounts.Available) disks.Add("a small tmpfs");
            return disks;
        }
    }

    [Theory, MemberData(nameof(FullDisks))]
    public async Task A_disk_that_fills_up_faults_the_writer_while_it_records_and_finishing_keeps_what_was_written(string disk)
    {
        string folder = _dir.FullName, ffmpeg = "ffmpeg";
        if (disk == "a small tmpfs")
            folder = _mounts.Tmpfs(Path.Combine(_dir.FullName, "small"), 48 * 1024);
        else
        {
            ffmpeg = Path.Combine(_dir.FullName, "limited-ffmpeg");
            File.WriteAllText(ffmpeg, "#!/bin/sh\nulimit -f 96\nexec ffmpeg \"$@\"\n");
            File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        using var writer = NewWriter(ffmpeg: ffmpeg, folder: folder);
        var noise = new Random(7);
        var clock = Stopwatch.StartNew();
        int committed = 0;
        // Noise does not compress: the file outgrows its room within a second or two of pictures.
        while (writer.Fault is null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var frame = writer.RentFrame();
            noise.NextBytes(frame);
            writer.CommitFrame(frame, committed++ * Frame);
            Thread.Sleep(4);
        }
        Assert.NotNull(writer.Fault);
        var stats = writer.Stats;
        for (int i = 0; i < 10; i++) Commit(writer, (committed + i) * Frame, 1);
        Assert.Equal(stats.FramesDropped, writer.Stats.FramesDropped);

        var e = await Assert.ThrowsAsync<IncompleteRecordingException>(writer.FinishWriting);
        Assert.Equal(writer.Path, e.Path);
        var probe = MediaProbe.Read(writer.Path);
        Assert.True(probe?.Video is { Frames: > 0 }, $"nothing of {committed} pictures plays ({writer.Fault})");
    }

    [Fact]
    public async Task Commits_from_other_threads_while_the_writer_finishes_or_is_dropped_are_ignored_without_a_fault()
    {
        var faults = new List<Exception>();
        for (int run = 0; run < 20; run++)
        {
            var writer = NewWriter(sampleRate: 48000);
            using var stop = new CancellationTokenSource();
            var samples = new short[960];
            var clock = Stopwatch.StartNew();
            // Stamped in real time, as the app's clock stamps them, so the encoder has only milliseconds to write.
            var committers = Enumerable.Range(0, 2).Select(t => Task.Run(() =>
            {
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        long now = clock.Elapsed.Ticks * 100;
                        if (t == 0) Commit(writer, now, 9);
                        else
                        {
                            writer.CommitSamples(samples, samples.Length, now);
                            writer.CommitUnchanged(now);
                            writer.HoldLastFrame(now);
                        }
                    }
                }
                catch (Exception e)
                {
                    lock (faults) faults.Add(e);
                }
            })).ToArray();
            Thread.Sleep(20);
            if (run % 2 == 0) await writer.FinishWriting();
            else writer.Dispose();
            var after = writer.Stats;
            Thread.Sleep(5);
            stop.Cancel();
            await Task.WhenAll(committers);
            Assert.Equal(after, writer.Stats);
            writer.Dispose();
        }
        Assert.Empty(faults);
    }
}
