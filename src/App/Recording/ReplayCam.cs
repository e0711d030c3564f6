using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Recording;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using Raylib_cs;

namespace ArStudio.App.Recording;

/// <summary>
/// The recorder controller: records the scene's cameras and the microphone in segments into one MP4 file
/// (idle → recording → paused → recording … → finished), saves the finished file to the gallery and confirms it
/// with a toast. A recording in progress when the app quits is finished and saved too.
/// </summary>
public sealed class ReplayCam : Behaviour, IToast
{
    public const int FrameRate = 60;
    public const int BitRate = 5_909_760;
    public const float KeyFrameInterval = 3f;
    public const int FallbackWidth = 1080, FallbackHeight = 1920;
    public const int FallbackSampleRate = 48000, FallbackChannels = 2;
    public const float ToastSeconds = 10f;
    public static readonly TimeSpan FirstSamplesTimeout = TimeSpan.FromSeconds(3);
    public const string CameraListLog = "&&&&&&&&&&&&&&&&&&&&&&&&&Recording   1111111: ";

    /// <summary>Logged once the recording's clock runs (after the microphone has started).</summary>
    public const string StartedLog = "Recording started: ";

    public UiText? txt;

    /// <summary>The card under the toast's text, at full strength.</summary>
    public static readonly Color ToastBacking = new(255, 255, 255, 235);
    public int videoWidth, videoHeight;
    public bool recordMicrophone = true;
    public bool recordMusic;
    public Microphone? microphoneSource;
    public MusicSource? musicSource;
    public float MaxRecordingTime = RecordingSettings.DefaultMaxRecordingTime;
    public IMediaWriter? videoRecorder;
    public RecordingClock recordingClock = new(paused: true);
    public CameraInput? cameraInput;
    public AudioInput? audioInput;
    public bool recordPart;
    public bool isRecording;

    /// <summary>The audio system's output sample rate and speaker channels; the desktop reports none (0), so the fallbacks apply.</summary>
    public int outputSampleRate, speakerChannels;

    /// <summary>Where the finished file goes instead of the gallery (the command line's --record), or null.</summary>
    public string? saveTo;

    /// <summary>Starts recording when the behaviour starts (the command line's --record).</summary>
    public bool recordFromStart;

    /// <summary>The last saved file and what its writer did with the frames.</summary>
    public string? lastSavedPath;

    /// <summary>Where the last recording stays when it could not be saved (the work folder hands it over at the next start).</summary>
    public string? keptPath;

    /// <summary>Why the last recording stopped before it was ended (the writer's fault), or null.</summary>
    public string? stoppedBy;
    public RecordingStats lastStats;

    /// <summary>The frames filmed in the recording so far and the main thread's time spent filming them.</summary>
    public long framesFilmed;
    public TimeSpan filmingTime;

    /// <summary>The time source of new recording clocks (nanoseconds), null for real time.</summary>
    public Func<long>? clockSource;

    /// <summary>Raised on the main thread with the saved file's path.</summary>
    public event Action<string>? Saved;

    /// <summary>Raised on the main thread when the recording stopped by itself (the writer's fault), so that its button resets.</summary>
    public event Action? StoppedEarly;

    private VideoRecorderFactory Factory => Engine.Services.Get<VideoRecorderFactory>();

    protected override void Start()
    {
        if (recordFromStart) StartResumeRecording();
    }

    public void StartOrStopRecording()
    {
        if (isRecording) StopPauseRecording();
        else StartResumeRecording();
    }

    public void StartResumeRecording()
    {
        isRecording = true;
        if (recordPart) ResumeRecording();
        else StartRecording();
    }

    public void StopPauseRecording()
    {
        isRecording = false;
        if (MaxRecordingTime * 1_000_000_000d > recordingClock.Timestamp) PauseRecording();
        else StopRecording();
    }

    public void StartRecording()
    {
        recordPart = true;
        // Held until the microphone hears: its start-up (up to 1.5 s cold) would otherwise open the file with silence
        // and a frozen first picture. The button's ring starts its clock once this returns, so the two start together.
        recordingClock = new RecordingClock(paused: true, clockSource);
        stoppedBy = keptPath = null;
        framesFilmed = 0;
        filmingTime = TimeSpan.Zero;
        videoWidth = EvenDown(Engine.ScreenWidth);
        videoHeight = EvenDown(Engine.ScreenHeight);
        int sampleRate = outputSampleRate > 0 ? outputSampleRate : FallbackSampleRate;
        int channels = speakerChannels > 0 ? speakerChannels : FallbackChannels;
        if (!recordMicrophone) sampleRate = channels = 0;
        videoRecorder = null;
        try { videoRecorder = Factory.CreateWriter(videoWidth, videoHeight, FrameRate, sampleRate, channels, BitRate, KeyFrameInterval); }
        catch (Exception e) { Log.Exception("The video writer could not be created", e); }
        if (videoRecorder is null)
        {
            videoWidth = FallbackWidth;
            videoHeight = FallbackHeight;
            try { videoRecorder = Factory.CreateWriter(videoWidth, videoHeight, FrameRate, sampleRate, channels, BitRate, KeyFrameInterval); }
            catch (Exception e) { Log.Exception($"The video writer could not be created at {FallbackWidth}x{FallbackHeight} either", e); }
        }
        if (videoRecorder is null)
        {
            // Nothing to record into: back to idle, the user is told and may try again.
            recordPart = isRecording = false;
            recordingClock = new RecordingClock(paused: true, clockSource);
            showToast(Engine.Say(Texts.CannotRecordToast), ToastSeconds);
            return;
        }
        Log.Info(CameraListLog + string.Join(", ", FrameContent.Cameras(Engine).Select(c => c.Owner.Name)));
        AttachInputs();
        bool hearing = recordMicrophone && StartMicrophone();
        if (recordMusic) StartMusic();
        recordingClock.Paused = false;
        Log.Info($"{StartedLog}{videoWidth}x{videoHeight} at {FrameRate} fps, " +
            (videoRecorder.SampleRate == 0 ? "no sound track"
                : $"sound at {videoRecorder.SampleRate} Hz in {videoRecorder.Channels} channels" + (hearing ? "" : " (silent: no microphone is heard)")));
    }

    public void PauseRecording()
    {
        recordingClock.Paused = true;
        DetachInputs();
        if (recordMicrophone) PauseMicrophone();
        if (recordMusic) PauseMusic();
    }

    public void ResumeRecording()
    {
        recordingClock.Paused = false;
        AttachInputs();
        if (recordMicrophone) ResumeMicrophone();
        if (recordMusic) ResumeMusic();
    }

    public void StopRecording()
    {
        recordPart = false;
        recordingClock.Paused = true;
        if (recordMicrophone) StopMicrophone();
        if (recordMusic) StopMusic();
        DetachInputs();
        saveVideo();
    }

    /// <summary>Finishes and saves the recording before the maximum time (the save button; quitting).</summary>
    public void FinishRecording()
    {
        if (!recordPart) return;
        isRecording = false;
        recordingClock.Paused = true;
        StopRecording();
    }

    /// <summary>Abandons the recording, running or paused: nothing is saved and the next start makes a new file.</summary>
    public void DeleteRecording()
    {
        recordPart = false;
        isRecording = false;
        recordingClock = new RecordingClock(paused: true, clockSource);
        DetachInputs();
        if (recordMicrophone) StopMicrophone();
        if (recordMusic) StopMusic();
        videoRecorder?.Dispose();
        videoRecorder = null;
    }

    /// <summary>
    /// Starts the capture and waits (on this thread) for its first samples, so that the sound of a segment is there
    /// once this returns. Bounded, since a broken sound server may never deliver. False when nothing was heard.
    /// </summary>
    public bool StartMicrophone()
    {
        if (microphoneSource is null) return false;
        microphoneSource.Start(videoRecorder?.SampleRate ?? FallbackSampleRate, videoRecorder?.Channels ?? FallbackChannels);
        return microphoneSource.WaitForFirstSamples(FirstSamplesTimeout);
    }

    // One capture runs across the segments of a recording: a new one would open each segment with its start-up
    // silence (and, without a microphone, wait for it to fail again).
    public void PauseMicrophone()
    {
        if (microphoneSource is not null) microphoneSource.Paused = true;
    }

    public void ResumeMicrophone()
    {
        if (microphoneSource is not null) microphoneSource.Paused = false;
    }

    public void StopMicrophone() => microphoneSource?.Stop();

    // The music plays aloud only: the file's sound is the microphone's alone.
    public void StartMusic() => musicSource?.Play();
    public void PauseMusic() => musicSource?.Pause();
    public void ResumeMusic() => musicSource?.Resume();
    public void StopMusic() => musicSource?.Stop();

    protected override void Frame()
    {
        if (recordMusic) musicSource?.Update();
        if (recordPart && videoRecorder?.Fault is { } fault) StopOnFault(fault);
    }

    // The file takes nothing more (a full disk, the encoder ended): filming stops now rather than when the user ends
    // it, and what was written is saved.
    private void StopOnFault(string fault)
    {
        stoppedBy = fault;
        Log.Error($"The recording stopped: {fault}");
        showToast(Engine.Say(Texts.InterruptedToast), ToastSeconds);
        isRecording = false;
        StopRecording();
        StoppedEarly?.Invoke();
    }

    /// <summary>Finishes the writer in the background, then saves the file and shows the toast on the main thread.</summary>
    public void saveVideo()
    {
        var writer = videoRecorder;
        videoRecorder = null;
        if (writer is null) return;
        var task = SaveFile(writer);
        Engine.Pending.Track(task.ContinueWith(t => Engine.Post(() => ReportSaved(t, toast: !Owner.IsDestroyed))), "saving the video");
    }

    private Task<string> SaveFile(IMediaWriter writer)
    {
        var gallery = Engine.Services.TryGet<Gallery>();
        string? target = saveTo;
        return Task.Run(async () =>
        {
            string written;
            try { written = await writer.FinishWriting().ConfigureAwait(false); }
            // What was written before the failure is still the user's recording: it is saved as a whole one is.
            catch (IncompleteRecordingException e) { written = e.Path; }
            lastStats = writer.Stats;
            string saved;
            try { saved = target is null ? gallery!.SaveMedia(written, "") : CopyTo(written, target); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept in the work folder, which hands it to the videos folder at the next start (as a cut-off one).
                keptPath = written;
                throw new IOException($"{e.Message}; the recording is kept at {written} and goes to the videos folder at the next start", e);
            }
            File.Delete(written);
            return saved;
        });
    }

    private void ReportSaved(Task<string> task, bool toast)
    {
        if (task.IsCompletedSuccessfully)
        {
            lastSavedPath = task.Result;
            Log.Info($"Video saved to {task.Result}");
            if (!toast) return;
            showToast(Engine.Say(Texts.SavedToast), ToastSeconds);
            Saved?.Invoke(task.Result);
        }
        else
        {
            var e = task.Exception?.InnerExceptions.Count == 1 ? task.Exception.InnerException! : (Exception?)task.Exception ?? new TimeoutException("the video was not finished in time");
            Log.Exception("The video could not be saved", e);
            if (toast) showToast(Engine.Say(Texts.FailedToast), ToastSeconds);
        }
    }

    /// <summary>Saves <paramref name="path"/> to the album and shows the saved toast.</summary>
    public void OnReplay(string path)
    {
        try
        {
            string saved = Engine.Services.Get<Gallery>().SaveMedia(path, "");
            Log.Info($"Video saved to {saved}");
            showToast(Engine.Say(Texts.SavedToast), ToastSeconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception("The video could not be saved", e);
            showToast(Engine.Say(Texts.FailedToast), ToastSeconds);
        }
    }

    /// <summary>Shows <paramref name="text"/> in place of any toast still showing.</summary>
    public void showToast(string text, float duration)
    {
        StopRoutine("toast");
        StartRoutine(showToastCOR(text, duration), "toast");
    }

    public IEnumerator<RoutineStep?> showToastCOR(string text, float duration)
    {
        if (txt is null) yield break;
        var color = txt.Color;
        txt.Text = text;
        txt.Owner.SetActive(true);
        var fadeIn = fadeInAndOut(txt, true, 0.5f);
        while (fadeIn.MoveNext()) yield return fadeIn.Current;
        float counter = 0f;
        while (counter < duration)
        {
            counter += Engine.Time.DeltaTime;
            yield return null;
        }
        var fadeOut = fadeInAndOut(txt, false, 0.5f);
        while (fadeOut.MoveNext()) yield return fadeOut.Current;
        txt.Owner.SetActive(false);
        txt.Color = color;
    }

    public IEnumerator<RoutineStep?> fadeInAndOut(UiText element, bool fadeIn, float duration)
    {
        float from = fadeIn ? 0f : 1f, to = fadeIn ? 1f : 0f;
        float counter = 0f;
        while (counter < duration)
        {
            counter += Engine.Time.DeltaTime;
            float a = from + (to - from) * Math.Clamp(counter / duration, 0f, 1f);
            element.Color = new Color(0, 0, 0, (int)Math.Round(a * 255));
            // The backing fades with the text, so that a half-faded text is never grey on the light card.
            if (element.GetComponent<UiBox>() is { } backing) backing.Color = ToastBacking with { A = (byte)Math.Round(a * ToastBacking.A) };
            yield return null;
        }
    }

    /// <summary>Quitting finishes a recording in progress and waits for the file, so that it is complete.</summary>
    protected override void Destroyed()
    {
        if (!recordPart) return;
        recordPart = isRecording = false;
        recordingClock.Paused = true;
        if (recordMicrophone) StopMicrophone();
        if (recordMusic) StopMusic();
        DetachInputs();
        var writer = videoRecorder;
        videoRecorder = null;
        if (writer is null) return;
        var task = SaveFile(writer);
        try { task.Wait(TimeSpan.FromSeconds(60)); } catch (AggregateException) { }
        ReportSaved(task, toast: false);
    }

    private void AttachInputs()
    {
        DetachInputs();
        if (videoRecorder is null) return;
        if (Engine.Services.TryGet<ICameraCapture>() is { } capture)
            cameraInput = new CameraInput(videoRecorder, recordingClock, capture, FrameContent.Cameras(Engine));
        if (microphoneSource is not null && videoRecorder.SampleRate > 0)
            audioInput = new AudioInput(videoRecorder, recordingClock, microphoneSource);
    }

    private void DetachInputs()
    {
        if (cameraInput is not null)
        {
            framesFilmed += cameraInput.FramesFilmed;
            filmingTime += cameraInput.FilmingTime;
        }
        cameraInput?.Dispose();
        cameraInput = null;
        audioInput?.Dispose();
        audioInput = null;
    }

    private static int EvenDown(int size) => size % 2 != 0 ? size - 1 : size;

    private string CopyTo(string written, string target)
    {
        string full = Path.GetFullPath(target);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (File.Exists(full)) Log.Warning($"{full} exists: the recording replaces it");
        Gallery.CopyWhole(written, full + ".part", full);
        return full;
    }
}
