using ArStudio.App.Account;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Launch;

/// <summary>Chooses and registers the platform services (asset store, camera, social SDK …) at start-up.</summary>
public static class AppServices
{
    public static void Register(AppEngine engine)
    {
        SignInServices.Register(engine);
    }
}
