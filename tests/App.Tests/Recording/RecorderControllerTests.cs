/*
 * Drives the record button and recorder of the menu scene frame by frame and checks clocks, ring,
 * toasts, log lines and files. The constructor starts a signed-in app whose video writers and
 * camera capture are fakes, loads the menu, puts both clocks on engine time and sets the maximum
 * to one second, so a frame count translates directly into a ring position. A test taps the button
 * or calls the recorder, steps frames, then reads the recorder's state, what the fake writers were
 * given, and the videos and work folders. The microphone tests change this set-up: one sets a
 * process-wide environment variable and puts it back, the other returns to real time.
 */
using ArStudio.App.Recording;
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Recording;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using ArStudio.TestSupport;
using Xunit;

namespace ArStudio.App.Tests.Recording;

/// <summary>The record button and the recorder on the menu's persistent canvas, headless, with a writer that keeps what it is given.</summary>
[Collection("session state")]
public sealed class RecorderControllerTests : IDisposable
{
    private readonly FakeRecorderFactory _factory;
    private readonly FakeCameraCapture _capture = new();
    private readonly AppHarness _app;

    public RecorderControllerTests()
    {
        // A lambda may not assign a readonly field, even in a constructor, so the factory leaves
        // the callback through this local. The callback has to have run by the time the harness
        // constructor returns, or the field below would be null.
        FakeRecorderFactory? factory = null;
        _app = new AppHarness(signedIn: true, services: e =>
        {
            factory = new FakeRecorderFactory(Path.Combine(e.Folders.PrivateRoot, "recordings"));
            e.Services.Register<VideoRecorderFactory>(factory);
            e.Services.Register<ICameraCapture>(_capture);
        });
        _factory = factory!;
        _app.Engine.Scenes.LoadNow(SceneNames.Menu);
        // Both clocks follow the engine's frame time, so that the tests count frames, not wall time.
        Func<long> engineNanoseconds = () => (long)(_app.Engine.Time.UnscaledTime * 1e9);
        // The button and the recorder each have their own clock. Both need the same source, or the
        // ring and the length of the file drift apart.
        Replay.clockSource = engineNanoseconds;
        Button.clockSource = engineNanoseconds;
        // With a one-second maximum the ring's fill equals the seconds recorded: 20 frames at 60 a
        // second give about 0.33. The expected ranges in the tests below rest on this.
        Replay.MaxRecordingTime = Button.MaxRecordingTime = 1f;
        _app.Frames(1);
    }

    /// <summary>
    /// Looked up afresh on each access, inactive objects included. A missing component shows up as
    /// a null reference where the property is used.
    /// </summary>
    private ReplayCam Replay => _app.Engine.Scenes.FindObjectOfType<ReplayCam>(includeInactive: true)!;
    private RecordButton Button => _app.Engine.Scenes.FindObjectOfType<RecordButton>(includeInactive: true)!;
    private UiCanvasGroup DeleteGroup => _app.Object(DontDestroy.DeleteRecordButtonName).GetComponent<UiCanvasGroup>()!;
    /// <summary>
    /// Gives an empty list while the folder does not exist, so tests can ask for the videos before
    /// anything has been saved.
    /// </summary>
    private string[] Videos => Directory.Exists(_app.Engine.Folders.VideosFolder) ? Directory.GetFiles(_app.Engine.Folders.VideosFolder) : [];

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Segments_pause_below_the_maximum_and_finish_with_one_saved_file_and_the_toast_when_it_is_reached()
    {
        // The first tap starts a segment, the next one pauses it, and a third goes on with the
        // same recording.
        Button.OnClick();
        _app.Frames(20);
        // The two flags differ in a pause: isRecording is true only while a segment runs,
        // recordPart stays true until the whole recording is finished or deleted.
        Assert.True(Replay.isRecording && Replay.recordPart);
        Assert.Equal(1f, DeleteGroup.Alpha);
        Button.OnClick();
        _app.Frames(2);
        Assert.False(Replay.isRecording);
        Assert.True(Replay.recordPart);
        float heldRing = Button.countdown!.FillAmount;
        // 20 frames are about 0.33 s of the one-second maximum; the range leaves room for a few
        // frames of delay at the start and the pause.
        Assert.InRange(heldRing, 0.25f, 0.4f);
        // The two fills are complements: with the ring at 0.33 the button's own image stands at
        // 0.67.
        Assert.Equal(1f - heldRing, Button.button!.FillAmount, 3);
        // Half a second of paused frames. If the clock ran on in a pause, the ring would move from
        // about 0.33 to 0.83.
        _app.Frames(30);
        Assert.Equal(heldRing, Button.countdown.FillAmount);
        Assert.Empty(Videos);
        // A pause keeps the writer open: segments are parts of one file, not files to be joined
        // later.
        Assert.Single(_factory.Writers);

        Button.OnClick();
        // No tap ends this segment: about 40 more frames fill the ring, and that finishes the
        // recording. The file is waited for as well as the flag, because the checks after it read
        // the saved video.
        Assert.True(_app.StepUntil(() => !Replay.recordPart && Videos.Length == 1, 10));
        Assert.Single(_factory.Writers);
        Assert.True(_factory.Writers[0].Finished);
        // The accumulated time, not the time since the first tap, reached the maximum.
        Assert.InRange(Replay.recordingClock.Timestamp, 1_000_000_000L, 1_100_000_000L);
        Assert.Equal(0f, Button.countdown.FillAmount);
        Assert.Equal(1f, Button.button.FillAmount);
        Assert.Equal(0f, DeleteGroup.Alpha);
        // 40 frames are 0.67 s, longer than the half-second fade-in, so the toast must be fully
        // opaque by now.
        _app.Frames(40);
        Assert.Equal(Texts.SavedToast.English, Replay.txt!.Text);
        Assert.True(Replay.txt.Owner.ActiveSelf);
        Assert.Equal(255, Replay.txt.Color.A);
        Assert.Contains(_app.Lines, l => l.Line.Contains("Video saved to " + Videos[0]));
        // Saving moves the file out of the work folder and leaves no copy behind.
        Assert.Empty(Directory.GetFiles(_factory.WorkFolder));
    }

    [Fact]
    public void One_microphone_capture_runs_across_the_segments_and_is_hearing_before_the_first_one_starts()
    {
        using var microphone = new VirtualMicrophone(440);
        string? server = Environment.GetEnvironmentVariable("PULSE_SERVER");
        // The variable belongs to the whole process, so the finally block puts the old value back
        // even when an assertion fails.
        Environment.SetEnvironmentVariable("PULSE_SERVER", microphone.ServerAddress);
        try
        {
            // Held in a local so that the sample counts before and after the pause come from the
            // same object.
            var source = Replay.microphoneSource!;
            // No frame is stepped between this tap and the check after it, so the samples have to
            // arrive within the call to OnClick itself.
            Button.OnClick();
            // A capture started afresh delivers nothing for a few hundred milliseconds: the recording waits for it.
            Assert.True(source.SamplesCaptured > 0, "the recording started before the microphone delivered");
            _app.Frames(10);
            Button.OnClick();
            _app.Frames(5);
            Assert.True(Replay.recordPart && !Replay.isRecording);
            // The count at the pause is the lower bound for the count after the next tap.
            long paused = source.SamplesCaptured;
            Assert.True(source.IsRunning, "pausing ended the capture");
            Button.OnClick();
            // The same capture goes on (a new one would count from zero and open the segment with silence).
            Assert.True(source.IsRunning && !source.Paused);
            Assert.True(source.SamplesCaptured >= paused, $"the capture restarted: {source.SamplesCaptured} samples after {paused}");
            // Deleting ends the capture, which a pause leaves running.
            Replay.DeleteRecording();
            Assert.False(source.IsRunning);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PULSE_SERVER", server);
        }
    }

    [Fact, System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_microphone_slow_to_start_holds_the_recording_so_picture_sound_and_ring_start_together_and_the_ring_measures_the_file()
    {
        // The delay of 1.2 s is longer than the one-second maximum, so a clock that counted the
        // wait would have run out before the microphone delivers anything.
        using var microphone = new SlowMicrophone(_app.Engine.Log, TimeSpan.FromSeconds(1.2));
        Replay.microphoneSource = microphone.Source;
        // Real time: the microphone's start-up passes on the wall clock, not between engine frames.
        Replay.clockSource = Button.clockSource = null;
        Button.Reset();

        Button.OnClick();
        var writer = Assert.Single(_factory.Writers);
        // Stopping at 0.4 leaves about 0.6 s for the second segment, so the pause cannot be
        // confused with the end at the maximum.
        Assert.True(DrawnFramesUntil(() => Button.ratio >= 0.4f, 5));
        Button.OnClick();
        // Both clocks must stand still before they are read, or the comparison below would measure
        // the time between two reads.
        Assert.True(DrawnFramesUntil(() => Button.recordingClock.Paused && Replay.recordingClock.Paused, 5));
        Assert.True(Replay.recordPart, "the pause finished the recording: its clock ran ahead of the ring");
        long ring = Button.recordingClock.Timestamp, recorder = Replay.recordingClock.Timestamp;
        // The timestamps are in nanoseconds, so the two clocks may differ by less than 2 ms, far
        // less than one frame.
        Assert.True(Math.Abs(recorder - ring) < 2_000_000, $"the recorder counted {recorder / 1e6:0.0} ms, the ring {ring / 1e6:0.0} ms");
        Assert.True(writer.FrameTimestamps[0] < OneFrame, $"the first picture is stamped {writer.FrameTimestamps[0] / 1e6:0.0} ms");
        long firstSound;
        // The list is locked while it is read, since sound need not arrive on the test's thread.
        // Without any sound the value is -1, which falls outside the range of 0 to 50 ms checked
        // next.
        lock (writer.SampleTimestamps) firstSound = writer.SampleTimestamps.Count > 0 ? writer.SampleTimestamps[0] : -1;
        Assert.InRange(firstSound, 0, 50_000_000);

        Button.OnClick();
        Assert.True(DrawnFramesUntil(() => !Replay.recordPart, 5));
        // Ended by the full ring: the file is as long as the ring's time, to within the frame on which the ring noticed.
        Assert.True(writer.Finished);
        Assert.InRange(Replay.recordingClock.Timestamp, 1_000_000_000L, 1_000_000_000L + OneFrame);
        Assert.InRange(writer.FrameTimestamps[^1], 1_000_000_000L - OneFrame, 1_000_000_000L + OneFrame);
        // The file's end: the last picture held to the clock's time (as at the pause, where the segment ended).
        Assert.Equal([recorder, Replay.recordingClock.Timestamp], writer.Holds);
    }

    /// <summary>
    /// Nanoseconds per frame, by integer division: 16,666,666 at 60 frames a second.
    /// </summary>
    private const long OneFrame = 1_000_000_000L / ReplayCam.FrameRate;

    /// <summary>Frames a few milliseconds apart, each one filmed as the window host films it.</summary>
    private bool DrawnFramesUntil(Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline, so one that already holds returns true
        // without drawing a frame. A timeout returns false and leaves the failure to the caller's
        // assertion.
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            _app.Frames(1);
            // Engine frames alone film nothing in these headless tests; the fake capture has to be
            // told that a frame was drawn.
            _capture.Drawn();
            // Lets the wall clock move on, which these recordings count by, without spinning
            // through thousands of frames.
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public void The_toast_fades_in_over_half_a_second_stays_ten_seconds_and_fades_out()
    {
        Replay.showToast("hello", ReplayCam.ToastSeconds);
        // 15 frames are 0.25 s, half of the fade-in, so the alpha should be near 127 of 255.
        _app.Frames(15);
        Assert.InRange(Replay.txt!.Color.A, 110, 145);
        Assert.Equal(0, Replay.txt.Color.R);
        // 615 frames in all, 10.25 s: still within the half second of fade-in and the ten seconds
        // of stay.
        _app.Frames(60 * 10);
        Assert.True(Replay.txt.Owner.ActiveSelf);
        // 675 frames in all, 11.25 s: the stay ended at 10.5 s and the fade-out has finished,
        // which also makes the text's object inactive.
        _app.Frames(60);
        Assert.False(Replay.txt.Owner.ActiveSelf);
    }

    /// <summary>
    /// True deletes in the middle of a segment, false during a pause.
    /// </summary>
    public static TheoryData<bool> WhileRecording => new() { true, false };

    [Theory, MemberData(nameof(WhileRecording))]
    public void Delete_leaves_no_file_and_a_recorder_ready_for_the_next_start(bool whileRecording)
    {
        Button.OnClick();
        _app.Frames(10);
        if (!whileRecording) { Button.OnClick(); _app.Frames(2); }
        _app.Click(_app.Object(DontDestroy.DeleteRecordButtonName));
        _app.Frames(2);
        Assert.False(Replay.recordPart || Replay.isRecording || Button.isRecording);
        // A deleted recording must be dropped and never finished, because finishing is the step
        // that leads to a saved video.
        Assert.True(_factory.Writers[0].Dropped);
        Assert.False(_factory.Writers[0].Finished);
        Assert.Equal(0f, DeleteGroup.Alpha);
        Assert.Equal(0f, Button.countdown!.FillAmount);

        Button.OnClick();
        _app.Frames(5);
        Assert.Equal(2, _factory.Writers.Count);
        Assert.True(Replay.isRecording && Replay.recordPart);
        // Five frames are about 0.08 of the ring. Had the ten frames of the deleted recording been
        // kept, the ring would be near 0.25 and out of range.
        Assert.InRange(Button.countdown.FillAmount, 0.01f, 0.15f);
        Assert.Empty(Videos);
    }

    [Fact]
    public void Save_finishes_before_the_maximum()
    {
        Button.OnClick();
        // Ten frames are 0.17 s, well short of the maximum, so only the save button can be what
        // ends this recording.
        _app.Frames(10);
        _app.Click(_app.Object(RecordControls.SaveRecordButtonName));
        Assert.True(_app.StepUntil(() => Videos.Length == 1, 10));
        Assert.False(Replay.recordPart || Button.isRecording);
        Assert.Equal(0f, DeleteGroup.Alpha);
    }

    [Fact]
    public void With_music_on_and_no_sound_device_segments_record_and_save_with_one_log_line_about_the_music()
    {
        Assert.NotNull(Replay.musicSource);
        Replay.recordMusic = true;
        // Two segments are recorded before saving, so a missing sound device has two chances to be
        // logged and must use only one.
        Button.OnClick();
        _app.Frames(10);
        Button.OnClick();
        _app.Frames(5);
        Button.OnClick();
        _app.Frames(10);
        _app.Click(_app.Object(RecordControls.SaveRecordButtonName));
        Assert.True(_app.StepUntil(() => Videos.Length == 1, 10));
        Assert.False(Replay.musicSource.IsPlaying);
        var skipped = _app.Lines.Where(l => l.Line.Contains("No music")).Select(l => l.Line).ToList();
        // CI has no sound device; where one exists the music plays and nothing is logged.
        if (Replay.musicSource.Available) Assert.Empty(skipped);
        else Assert.Contains("no sound device", Assert.Single(skipped));
    }

    [Fact]
    public void Signed_out_a_tap_fades_the_login_panel_in_and_records_nothing()
    {
        // The harness signs the user in, so the setting is cleared here, before the tap that reads
        // it.
        _app.Engine.Settings.SetInt(SettingsKeys.Logedin, 0);
        Button.OnClick();
        _app.Frames(30);
        // Requests also holds the attempts that were refused, so an empty list shows that no
        // writer was even asked for.
        Assert.Empty(_factory.Requests);
        Assert.False(Button.isRecording || Replay.recordPart);
        Assert.Equal(UiPanelAnimator.FadeIn, _app.Object(LoginPanel.Name).GetComponent<UiPanelAnimator>()!.CurrentState);
        Assert.Equal(0f, DeleteGroup.Alpha);
    }

    /// <summary>
    /// Each odd side loses one pixel and even sides stay: 1081 by 719 becomes 1080 by 718, while
    /// 1280 by 720 is unchanged. The bit rate expected below is the same for all three rows, so it
    /// does not depend on the screen size.
    /// </summary>
    [Theory]
    [InlineData(1081, 2341, 1080, 2340)]
    [InlineData(1081, 719, 1080, 718)]
    [InlineData(1280, 720, 1280, 720)]
    public void Odd_screen_sides_record_one_pixel_smaller(int screenWidth, int screenHeight, int videoWidth, int videoHeight)
    {
        _app.Engine.ScreenWidth = screenWidth;
        _app.Engine.ScreenHeight = screenHeight;
        // Started on the recorder itself, as in the next tests; the button and its ring take no
        // part.
        Replay.StartResumeRecording();
        var r = Assert.Single(_factory.Requests);
        Assert.Equal((videoWidth, videoHeight, 60, 5_909_760, 3f), (r.Width, r.Height, r.FrameRate, r.BitRate, r.KeyFrameInterval));
    }

    /// <summary>
    /// Zero stands for an unknown rate or channel count and brings in the defaults; known values
    /// pass through unchanged. With the microphone off both are requested as zero, whatever the
    /// outputs report.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, 48000, 2)]
    [InlineData(true, 44100, 1, 44100, 1)]
    [InlineData(false, 44100, 2, 0, 0)]
    public void Sound_format_falls_back_to_48000_Hz_and_two_channels_and_is_absent_without_the_microphone(
        bool microphone, int outputRate, int speakers, int sampleRate, int channels)
    {
        Replay.recordMicrophone = microphone;
        Replay.outputSampleRate = outputRate;
        Replay.speakerChannels = speakers;
        Replay.StartResumeRecording();
        var r = Assert.Single(_factory.Requests);
        Assert.Equal((sampleRate, channels), (r.SampleRate, r.Channels));
    }

    /// <summary>
    /// One refusal fails only the first request, and the retry records. Two refusals fail the retry
    /// as well, and the user gets a toast instead of a third attempt.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_writer_that_cannot_be_made_is_retried_once_at_1080_by_1920(int refusals, bool records)
    {
        _factory.Refuse = refusals;
        Replay.StartResumeRecording();
        Assert.Equal(2, _factory.Requests.Count);
        Assert.Equal((1080, 1920), (_factory.Requests[1].Width, _factory.Requests[1].Height));
        Assert.Equal(records, Replay.recordPart);
        _app.Frames(40);
        if (!records) Assert.Equal(Texts.CannotRecordToast.English, Replay.txt!.Text);
    }

    [Fact]
    public void A_failed_save_logs_its_cause_shows_the_failure_toast_and_leaves_no_file_among_the_videos()
    {
        // Only finishing fails here: the frames before it are written as usual, and the error
        // surfaces after FinishRecording, so the test steps until the toast appears.
        _factory.FinishError = new IOException("No space left on device");
        Replay.StartResumeRecording();
        _app.Frames(5);
        Replay.FinishRecording();
        Assert.True(_app.StepUntil(() => Replay.txt!.Text == Texts.FailedToast.English, 10));
        // One error line has to carry both the message and its cause; two separate lines would not
        // pass.
        Assert.Single(_app.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("The video could not be saved") && l.Line.Contains("No space left on device"));
        Assert.Empty(Videos);
        Assert.False(Replay.recordPart);
    }

    [Fact]
    public void An_unwritable_videos_folder_keeps_the_recording_in_the_work_folder_says_where_and_the_next_start_saves_it()
    {
        var videos = _app.Engine.Folders.VideosFolder;
        Directory.CreateDirectory(Path.GetDirectoryName(videos)!);
        // A file at the folder's path makes the save fail without any change of permissions, which
        // would not stop a test run as root.
        File.WriteAllText(videos, "a file where the folder should be");
        Replay.StartResumeRecording();
        _app.Frames(5);
        Replay.FinishRecording();
        Assert.True(_app.StepUntil(() => Replay.txt!.Text == Texts.FailedToast.English, 10));
        string kept = Assert.Single(Directory.GetFiles(_factory.WorkFolder));
        // The path the recorder remembers has to be the one file in the work folder, and the log
        // line below names it too.
        Assert.Equal(kept, Replay.keptPath);
        Assert.Single(_app.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("The video could not be saved") && l.Line.Contains("kept at " + kept));
        Assert.Equal("a file where the folder should be", File.ReadAllText(videos));

        // The next start, with the folder usable again, hands it over as it does a recording cut off by a crash.
        File.Delete(videos);
        File.SetLastWriteTimeUtc(kept, DateTime.UtcNow.AddMinutes(-1));
        // Called directly with the work folder and the gallery, so the recovery is tested without
        // starting a second app.
        RecordingServices.RecoverLeftovers(_app.Engine.Log, _factory.WorkFolder, _app.Engine.Services.Get<Gallery>());
        Assert.Single(Videos);
        Assert.Empty(Directory.GetFiles(_factory.WorkFolder));
    }

    [Fact]
    public void A_writer_fault_while_recording_stops_filming_at_once_tells_the_user_and_saves_what_was_written()
    {
        Button.OnClick();
        _app.Frames(5);
        var writer = _factory.Writers[0];
        int filmed = writer.FrameTimestamps.Count;
        // The recorder finds the fault on the next frame; nothing is thrown into the test.
        writer.Fault = "av_interleaved_write_frame(): No space left on device";
        // This exception type means that the file is usable up to the fault, so the save goes on
        // and ends with the saved toast. A plain IOException from the same place ends with the
        // failure toast and no video.
        writer.FinishError = new IncompleteRecordingException(writer.Path, writer.Fault);
        // The test writes the file's content itself, so that there is something in the work folder
        // to hand over.
        File.WriteAllBytes(writer.Path, [0, 0, 0, 8, (byte)'f', (byte)'t', (byte)'y', (byte)'p']);
        _app.Frames(1);

        Assert.False(Replay.recordPart || Replay.isRecording);
        Assert.True(writer.Finished);
        // At most the frame on which the fault is noticed may still be filmed.
        Assert.InRange(writer.FrameTimestamps.Count, filmed, filmed + 1);
        Assert.Single(_app.Lines, l => l.Level == LogLevel.Error && l.Line == "The recording stopped: " + writer.Fault);
        Assert.Equal(Texts.InterruptedToast.English, Replay.txt!.Text);
        // The button is ready again: its next tap starts a new recording instead of ending the one that stopped.
        Assert.False(Button.isRecording);
        Assert.Equal(0f, DeleteGroup.Alpha);
        // The toast about the interruption comes first and is replaced once the file has reached
        // the videos folder.
        Assert.True(_app.StepUntil(() => Videos.Length == 1 && Replay.txt.Text == Texts.SavedToast.English, 10));
        Assert.Empty(Directory.GetFiles(_factory.WorkFolder));
        Button.OnClick();
        Assert.True(Replay.isRecording && Replay.recordPart);
        Assert.Equal(2, _factory.Writers.Count);
    }

    [Fact]
    public void Quitting_finishes_and_saves_a_recording_in_progress()
    {
        Button.OnClick();
        _app.Frames(10);
        // No frame is stepped after this call, so Shutdown must not return before the file is
        // finished and in the videos folder.
        _app.Engine.Shutdown();
        string saved = Assert.Single(Videos);
        Assert.True(_factory.Writers[0].Finished);
        Assert.Contains(_app.Lines, l => l.Line == "Video saved to " + saved);
    }

    [Fact]
    public void After_a_finished_recording_the_next_tap_counts_a_new_one_from_zero_with_delete_shown()
    {
        Button.OnClick();
        // A single tap is enough: the ring fills after about 60 frames and ends the recording
        // without a second one.
        Assert.True(_app.StepUntil(() => Videos.Length == 1, 10));
        Button.OnClick();
        _app.Frames(15);
        Assert.True(Replay.isRecording && Replay.recordPart);
        Assert.Equal(2, _factory.Writers.Count);
        // 15 frames are a quarter of the ring, so the new count began at zero and not at the full
        // ring of the last recording.
        Assert.InRange(Button.countdown!.FillAmount, 0.15f, 0.4f);
        Assert.Equal(1f, DeleteGroup.Alpha);
    }
}
