namespace ArStudio.Platform.Engine;

/// <summary>
/// App logic attached to a scene object. The engine calls, in order: <see cref="Created"/> (once, when the
/// object is first active), <see cref="Enabled"/>, <see cref="Start"/> (before its first frame),
/// then every frame <see cref="FixedStep"/> (per 0.02 s of scaled time), <see cref="Frame"/>, routines,
/// <see cref="AfterFrame"/>, <see cref="Gui"/>; <see cref="Disabled"/> and <see cref="Destroyed"/> at the end.
/// Only behaviours that are enabled and whose object is active in the hierarchy get frame calls.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) Engine.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAttached && _enabled && Owner.ActiveInHierarchy && !Owner.IsDestroyed;

    internal bool WasCreated { get; set; }
    internal bool WasStarted { get; set; }
    internal bool EnableNotified { get; set; }

    protected virtual void Created() { }
    protected virtual void Enabled() { }
    protected virtual void Start() { }
    protected virtual void Frame() { }
    protected virtual void AfterFrame() { }
    protected virtual void FixedStep() { }
    protected virtual void Gui(IOverlay overlay) { }
    protected virtual void FocusChanged(bool hasFocus) { }
    protected virtual void Disabled() { }
    protected virtual void Destroyed() { }

    // The engine's entry points into the lifecycle.
    internal void CallCreated() => Created();
    internal void CallEnabled() => Enabled();
    internal void CallStart() => Start();
    internal void CallFrame() => Frame();
    internal void CallAfterFrame() => AfterFrame();
    internal void CallFixedStep() => FixedStep();
    internal void CallGui(IOverlay overlay) => Gui(overlay);
    internal void CallFocusChanged(bool hasFocus) => FocusChanged(hasFocus);
    internal void CallDisabled() => Disabled();
    internal void CallDestroyed() => Destroyed();

    /// <summary>Starts a step-wise routine; its first step runs at once, the rest once per frame after the frame calls.</summary>
    public Routine StartRoutine(IEnumerator<RoutineStep?> body, string? name = null) =>
        Engine.Routines.Start(this, body, name);

    /// <summary>Stops every routine of this behaviour started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => Engine.Routines.Stop(this, name);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);
}
