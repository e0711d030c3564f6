using ArStudio.Platform.Engine;
using ArStudio.Platform.Social;

namespace ArStudio.App.Account;

/// <summary>Registers the sign-in services at start-up: the endpoints and the WeChat client the social SDK uses.</summary>
public static class SignInServices
{
    public static void Register(AppEngine engine)
    {
        var endpoints = new SignInEndpoints(engine.Settings, Path.Combine(engine.Folders.PrivateRoot, "devserver", "devserver.db"));
        engine.Services.Register(endpoints);
        engine.Services.Register<ISocialClient>(new WeChatClient(endpoints.WeChatAsync, engine.Credentials, engine.Post));
    }
}
