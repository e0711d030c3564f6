using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Recording;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Recording;

/// <summary>
/// The round record button and its countdown ring: a tap starts or resumes a segment, the next pauses it; the ring
/// fills with the share of the maximum time recorded so far and, once full, the recording is finished. Signed out,
/// a tap fades the login panel in instead.
/// </summary>
public sealed class RecordButton : Behaviour
{
    public const string CountdownRoutine = "Countdown";

    public UiImage? button;
    public UiImage? countdown;
    public Action? onClick;
    public float MaxRecordingTime = RecordingSettings.DefaultMaxRecordingTime;
    public RecordingClock recordingClock = new(paused: true);
    public float ratio;
    public bool isRecording;

    /// <summary>The time source of new clocks (nanoseconds), null for real time.</summary>
    public Func<long>? clockSource;

    protected override void Start() => Reset();

    /// <summary>The button's click handler.</summary>
    public void OnClick()
    {
        if (isRecording)
        {
            isRecording = false;
            return;
        }
        if (Engine.Settings.GetInt(SettingsKeys.Logedin) == 0)
        {
            Engine.Scenes.FindIncludingInactive(LoginPanel.Name)?.GetComponent<UiPanelAnimator>()?.Play(UiPanelAnimator.FadeIn);
            return;
        }
        // The desktop has no runtime permissions to ask for (microphone, camera): they count as granted.
        isRecording = true;
        SetDeleteButton(shown: true);
        StartRoutine(Countdown(), CountdownRoutine);
    }

    public void Reset()
    {
        if (button is not null) button.FillAmount = 1f;
        if (countdown is not null) countdown.FillAmount = 0f;
        recordingClock = new RecordingClock(paused: true, clockSource);
        SetDeleteButton(shown: false);
    }

    /// <summary>The recording was abandoned or finished elsewhere (delete, save): back to ready.</summary>
    public void Abandon()
    {
        isRecording = false;
        StopRoutine(CountdownRoutine);
        ratio = 0f;
        Reset();
    }

    public IEnumerator<RoutineStep?> Countdown()
    {
        onClick?.Invoke();
        if (ratio >= 1f || ratio < 0f)
        {
            // A fresh recording: a new clock, which then counts like a resumed one, and the delete button stays shown.
            Reset();
            ratio = 0f;
            SetDeleteButton(shown: true);
        }
        // Only now: the recorder returns once its own clock runs (a fresh recording first waits for the microphone),
        // so the ring counts what the file holds.
        recordingClock.Paused = false;
        while (isRecording)
        {
            ratio = recordingClock.Timestamp / 1_000_000 / (MaxRecordingTime * 1000f);
            if (ratio >= 1f) break;
            if (countdown is not null) countdown.FillAmount = ratio;
            if (button is not null) button.FillAmount = 1f - ratio;
            yield return null;
        }
        if (ratio >= 1f)
        {
            // Full: the button is ready again, so that the next tap starts a new recording rather than only clearing the flag.
            isRecording = false;
            Reset();
        }
        recordingClock.Paused = true;
        onClick?.Invoke();
    }

    private void SetDeleteButton(bool shown)
    {
        if (Engine.Scenes.FindIncludingInactive(DontDestroy.DeleteRecordButtonName)?.GetComponent<UiCanvasGroup>() is not { } group) return;
        group.Alpha = shown ? 1f : 0f;
        group.BlocksRaycasts = shown;
    }
}
