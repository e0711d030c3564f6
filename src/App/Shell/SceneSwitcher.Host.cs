using ArStudio.App.Ui;
using ArStudio.Platform.Host;

namespace ArStudio.App.Shell;

// The router's entries that reach the host activity.
public sealed partial class SceneSwitcher
{
    public void GotoMainScene6(bool active)
    {
        if (!active) return;
        var host = Engine.Services.TryGet<IHostActivity>();
        host?.startMyActivity();
        if (host is not { HasActivityOfItsOwn: true })
            Engine.Scenes.FindObjectOfType<IToast>()?.showToast(Engine.Say(Texts.NoHostApp), 3f);
    }

    /// <summary>Starts an installed app by its id; an id that is refused or has no launcher starts nothing.</summary>
    public void StartPackage(string package)
    {
        var activity = Engine.Services.TryGet<IHostActivity>();
        if (activity is null) return;
        var intent = activity.getPackageManager().getLaunchIntentForPackage(package);
        if (intent is not null) activity.startActivity(intent);
    }
}
