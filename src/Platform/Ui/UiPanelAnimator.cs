using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>
/// Shows and hides a panel with the states "Fade-in" (slides in from <see cref="SlideFrom"/> while
/// fading in, then takes the pointer) and "Fade-out" (the reverse; it lets the pointer through
/// from the start). Runs on unscaled time, so slow motion in a scene does not slow the UI.
/// </summary>
public sealed class UiPanelAnimator : Behaviour
{
    public const string FadeIn = "Fade-in";
    public const string FadeOut = "Fade-out";

    private UiCanvasGroup _group = null!;
    private Vector2 _shownPosition;
    private float _shown;

    public float Duration { get; set; } = 0.3f;

    /// <summary>Offset of the hidden panel from its shown place, in UI units.</summary>
    public Vector2 SlideFrom { get; set; } = new(0f, 40f);

    /// <summary>The panel starts in the end pose of "Fade-out".</summary>
    public bool StartHidden { get; set; } = true;

    /// <summary>The state last played ("Fade-in" or "Fade-out").</summary>
    public string CurrentState { get; private set; } = FadeOut;

    /// <summary>True once the state's motion has finished.</summary>
    public bool IsSettled => CurrentState == FadeIn ? _shown >= 1f : _shown <= 0f;

    protected override void Created()
    {
        _group = GetComponent<UiCanvasGroup>() ?? Owner.AddComponent(new UiCanvasGroup());
        _shownPosition = Owner.Rect().Position;
        CurrentState = StartHidden ? FadeOut : FadeIn;
        _shown = StartHidden ? 0f : 1f;
        Apply();
    }

    /// <summary>Plays a state by name; an unknown name is logged and ignored.</summary>
    public void Play(string state)
    {
        if (state != FadeIn && state != FadeOut)
        {
            Log.Warning($"Animator on '{Owner.Name}' has no state '{state}'");
            return;
        }
        CurrentState = state;
        if (_group is not null) _group.BlocksRaycasts = state == FadeIn;
    }

    protected override void Frame()
    {
        float step = Duration <= 0f ? 1f : Engine.Time.UnscaledDeltaTime / Duration;
        _shown = Math.Clamp(_shown + (CurrentState == FadeIn ? step : -step), 0f, 1f);
        Apply();
    }

    private void Apply()
    {
        float eased = 1f - (1f - _shown) * (1f - _shown);
        _group.Alpha = eased;
        _group.BlocksRaycasts = CurrentState == FadeIn;
        Owner.Rect().Position = _shownPosition + SlideFrom * (1f - eased);
    }
}
