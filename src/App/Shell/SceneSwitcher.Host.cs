using ArStudio.Platform.Host;

namespace ArStudio.App.Shell;

// The router's entries that reach the host activity.
public sealed partial class SceneSwitcher
{
    public void GotoMainScene6(bool active)
    {
        if (active) Engine.Services.TryGet<IHostActivity>()?.startMyActivity();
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
