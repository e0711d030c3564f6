using ArStudio.Platform.Engine;
using ArStudio.Platform.Host;

namespace ArStudio.App.Shell;

/// <summary>
/// App-level host calls and input: tells the host activity "startMyActivity" at start and on every
/// focus change, and quits the app when the back key (Escape) is released.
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
        // The desktop has no background to move the app to: the back key quits.
        if (Engine.Input.GetKeyUp(Key.Escape)) Engine.Quit();
    }
}
