using ArStudio.Platform.Engine;
using ArStudio.Platform.Host;

namespace ArStudio.App.Launch;

/// <summary>Chooses and registers the platform services (asset store, camera, social SDK …) at start-up.</summary>
public static class AppServices
{
    public static void Register(AppEngine engine)
    {
        engine.Services.Register<IUrlOpener>(new SystemUrlOpener(engine.Log));
        engine.Services.Register<IHostActivity>(new DesktopHostActivity(engine.Log,
            new DesktopPackageManager(DesktopPackageManager.XdgApplicationDirs(), engine.Log)));
    }
}
