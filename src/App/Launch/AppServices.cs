using ArStudio.App.Account;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Host;

namespace ArStudio.App.Launch;

/// <summary>Chooses and registers the platform services (asset store, camera, social SDK …) at start-up.</summary>
public static class AppServices
{
    /// <summary>Settings key of the content origin: empty for the packaged content, or an http(s) URL or a folder.</summary>
    public const string ContentOriginKey = "contentOrigin";

    public static void Register(AppEngine engine)
    {
        SignInServices.Register(engine);
        engine.Services.Register<IAssetStore>(AssetStores.Open(engine, engine.Settings.GetString(ContentOriginKey)));
        engine.Services.Register<IUrlOpener>(new SystemUrlOpener(engine.Log));
        engine.Services.Register<IHostActivity>(new DesktopHostActivity(engine.Log,
            new DesktopPackageManager(DesktopPackageManager.XdgApplicationDirs(), engine.Log)));
    }
}
