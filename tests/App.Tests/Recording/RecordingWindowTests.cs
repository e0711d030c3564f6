using ArStudio.App.Launch;
using ArStudio.App.Recording;
using ArStudio.App.Shell;
using ArStudio.Platform.Hosting;
using ArStudio.TestSupport;
using Xunit;

namespace ArStudio.App.Tests.Recording;

/// <summary>Recordings through the window host (the test display) and the real ffmpeg, checked with ffprobe.</summary>
[Collection("window")]
public sealed class RecordingWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-recording-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Three_segments_make_one_mp4_as_long_as_the_time_recorded_at_the_even_size(bool microphone)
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
            var button = engine.Scenes.FindObjectOfType<RecordButton>()!;
            Assert.Equal((1.5f, microphone), (button.MaxRecordingTime, replay.recordMicrophone));
            replay.Saved += path => saved = path;

            button.OnClick(); window.Run(25);           // record
            button.OnClick(); window.Run(10);           // pause
            button.OnClick(); window.Run(25);           // record
            button.OnClick(); window.Run(10);           // pause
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
        }
        Assert.StartsWith(engine.Folders.VideosFolder, saved);
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir.FullName, "recordings")));
    }
}
