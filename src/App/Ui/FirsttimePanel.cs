using ArStudio.Platform.Engine;

namespace ArStudio.App.Ui;

/// <summary>The first-run panel: OK dismisses it, Quit dismisses it and quits the app.</summary>
public sealed class FirsttimePanel : Behaviour
{
    public void OKButton() => Engine.Destroy(Owner);

    public void QuitButton()
    {
        Engine.Destroy(Owner);
        Engine.Quit();
    }
}
