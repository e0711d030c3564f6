using ArStudio.App.Launch;
using ArStudio.App.Recording;
using ArStudio.App.Shell;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Ui;
using ArStudio.TestSupport;
using Xunit;

namespace ArStudio.App.Tests.Recording;

/// <summary>Recordings through the window host (the test display) and the real ffmpeg, checked with ffprobe.</summary>
[Collection("window")]
public sealed class RecordingWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-recording-");

    private readonly string? _pulseServer = Environment.GetEnvironmentVariable("PULSE_SERVER");

    /// <summary>These recordings have no microphone, whatever the machine has.</summary>
    public RecordingWindowTests() => Environment.SetEnvironmentVariable("PULSE_SERVER", "unix:/nonexistent/pulse");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PULSE_SERVER", _pulseServer);
        _dir.Delete(recursive: true);
    }

    /// <remarks>The screen-space menu is never filmed; the camera-space watermark is, when it is on.</remarks>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Three_segments_make_one_mp4_as_long_as_the_time_recorded_at_the_even_size_filming_the_cameras_only(bool microphone, bool watermark)
    {
        var engine = AppRunner.CreateEngine(new AppOptions { DataDir = _dir.FullName }, TextWriter.Null);
        engine.Settings.SetInt(SettingsKeys.Logedin, 1);
        engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
        engine.Settings.SetInt(RecordingSettings.RecordMicrophoneKey, microphone ? 1 : 0);
        engine.Settings.SetFloat(RecordingSettings.MaxRecordingTimeKey, 1.5f);
        string? saved = null;
        var lines = new List<string>();
        engine.Log.AddListener((_, line) => { lock (lines) lines.Add(line); });
        using (WindowHost window = AppRunner.OpenWindow(engine, 1081, 719))
        {
            engine.Scenes.LoadNow(SceneNames.Menu);
            window.Run(2);
            var replay = engine.Scenes.FindObjectOfType<ReplayCam>()!;
            if (watermark) engine.Scenes.FindAllWithTag(DontDestroy.WatermarkTag, includeInactive: true)[0].GetComponent<Canvas>()!.IsEnabled = true;
            var button = engine.Scenes.FindObjectOfType<RecordButton>()!;
            Assert.Equal((1.5f, microphone), (button.MaxRecordingTime, replay.recordMicrophone));
            replay.Saved += path => saved = path;

            // Segments by the recorded time rather than by frames, which a busy machine draws slowly.
            void RecordFor(double seconds)
            {
                double until = replay.recordingClock.Timestamp / 1e9 + seconds;
                button.OnClick();
                for (int i = 0; i < 600 && replay.recordingClock.Timestamp / 1e9 < until; i++) window.Run(1);
                button.OnClick();
                window.Run(10);
            }
            RecordFor(0.4);
            RecordFor(0.4);
            Assert.True(replay.recordPart && !replay.isRecording, "two short segments finished the recording");
            button.OnClick();                            // record up to the maximum
            for (int i = 0; i < 600 && saved is null; i++) window.Run(1);
            Assert.NotNull(saved);
            Assert.Equal((1080, 718), (replay.videoWidth, replay.videoHeight));
            double recorded = replay.recordingClock.Timestamp / 1e9;
            // The ring notices the maximum on the frame after it is reached.
            Assert.True(recorded is >= 1.5 and <= 1.75, $"{recorded} s recorded; log: {string.Join(" / ", lines)}");

            var probe = MediaProbe.Read(saved!);
            Assert.NotNull(probe);
            var video = probe!.Video!;
            Assert.Equal((1080, 718), (video.Width, video.Height));
            Assert.True(Math.Abs(video.Frames / 60.0 - recorded) <= 1 / 60.0 + 1e-6, $"{video.Frames} frames for {recorded:0.000} s recorded ({replay.lastStats})");
            Assert.Equal(microphone, probe.Audio is not null);
            // No sound server here: said once, though the microphone was started for each of the three segments.
            Assert.Equal(microphone ? 1 : 0, lines.Count(l => l.Contains("No microphone")));

            // The menu camera sees only its background; the watermark is white text at the bottom right.
            var picture = MediaProbe.Picture(saved!);
            Assert.Equal(1080 * 718 * 3, picture.Length);
            int bright = 0, brightBottomRight = 0;
            for (int i = 0; i < picture.Length; i += 3)
                if (picture[i] > 128 && picture[i + 1] > 128 && picture[i + 2] > 128)
                {
                    bright++;
                    int x = i / 3 % 1080, y = i / 3 / 1080;
                    if (x > 1080 - 300 && y > 718 - 80) brightBottomRight++;
                }
            if (watermark) Assert.True(brightBottomRight > 50 && brightBottomRight == bright, $"{brightBottomRight} of {bright} bright pixels at the bottom right");
            else Assert.Equal(0, bright);
        }
        Assert.StartsWith(engine.Folders.VideosFolder, saved);
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir.FullName, "recordings")));
    }
}
