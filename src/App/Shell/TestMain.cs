using ArStudio.Platform.Engine;
using ArStudio.Platform.Host;

namespace ArStudio.App.Shell;

/// <summary>
/// App-level host calls and input: tells the host activity "startMyActivity" at start and on every
/// focus change, and takes the back key (Escape) back one step when it is released (<see cref="BackKey"/>).
/// </summary>
public sealed class TestMain : Behaviour
{
    /// <summary>The host activity, taken when this starts; null when the app runs without one.</summary>
    public IHostActivity? jo;

    protected override void Start()
    {
        jo = Engine.Services.TryGet<IHostActivity>();
        jo?.startMyActivity();
    }

    protected override void FocusChanged(bool hasFocus) => jo?.startMyActivity();

    protected override void Frame()
    {
        // On a desktop Escape means back or cancel; quitting on it would lose the user's place (Ctrl+Q quits).
        if (Engine.Input.GetKeyUp(Key.Escape)) BackKey.Press(Engine);
    }
}
