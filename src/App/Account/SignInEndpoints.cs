using ArStudio.DevServer;
using ArStudio.Platform.Settings;
using ArStudio.Platform.Social;

namespace ArStudio.App.Account;

/// <summary>
/// Where sign-in goes, from the plain settings: the backend origin, WeChat's login page and API origins, the app id
/// and the loopback redirect. With no backend configured, the development server starts in-process on a free
/// loopback port and serves as backend and identity provider, so sign-in works out of the box.
/// </summary>
public sealed class SignInEndpoints : IAsyncDisposable
{
    /// <summary>Setting: the backend's origin (https; http only on loopback). Empty: the in-process development server.</summary>
    public const string BackendOriginKey = "backend_origin";
    /// <summary>Setting: the origin of WeChat's login page. Empty: WeChat's own, or the development server's.</summary>
    public const string LoginOriginKey = "wechat_login_origin";
    /// <summary>Setting: the origin of WeChat's API. Empty: WeChat's own, or the development server's.</summary>
    public const string ApiOriginKey = "wechat_api_origin";
    /// <summary>Setting: the WeChat app id. Empty: the development server's app id (required with a real backend).</summary>
    public const string AppIdKey = "wechat_app_id";
    /// <summary>Setting: the loopback redirect the client listens on; port 0 picks a free port for each sign-in.</summary>
    public const string RedirectKey = "wechat_redirect";

    /// <summary>The redirect when none is set.</summary>
    public const string DefaultRedirect = "http://127.0.0.1:0/wechat/callback";

    private const string WeChatLoginOrigin = "https://open.weixin.qq.com";
    private const string WeChatApiOrigin = "https://api.weixin.qq.com";

    private readonly string backend, loginOrigin, apiOrigin, appId, redirect;
    private readonly string devServerDatabase;
    private readonly Lazy<Task<Uri>> backendOrigin;
    private readonly Lock gate = new();
    private DevServerHost? devServer;
    private bool disposed;

    /// <param name="settings">Read once, now, on the main thread.</param>
    /// <param name="devServerDatabase">The development server's SQLite file, should it be needed.</param>
    public SignInEndpoints(ISettingsStore settings, string devServerDatabase)
    {
        backend = settings.GetString(BackendOriginKey).Trim();
        loginOrigin = settings.GetString(LoginOriginKey).Trim();
        apiOrigin = settings.GetString(ApiOriginKey).Trim();
        appId = settings.GetString(AppIdKey).Trim();
        redirect = settings.GetString(RedirectKey).Trim();
        this.devServerDatabase = devServerDatabase;
        // Starting the development server takes a moment: never on the main thread.
        backendOrigin = new(() => Task.Run(StartBackendAsync));
    }

    /// <summary>The in-process development server's origin once it runs; null with a configured backend.</summary>
    public Uri? DevServerOrigin => devServer?.Origin;

    /// <summary>The backend origin (starting the development server first when none is configured).</summary>
    public Task<Uri> BackendAsync(CancellationToken cancel = default) => backendOrigin.Value.WaitAsync(cancel);

    /// <summary>The WeChat client's endpoints (starting the development server first when no backend is configured).</summary>
    /// <exception cref="ArgumentException">A setting is missing or not acceptable.</exception>
    public async Task<WeChatOptions> WeChatAsync(CancellationToken cancel = default)
    {
        var backend = await BackendAsync(cancel);
        var builtIn = devServer is not null;
        var id = appId.Length > 0 ? appId : builtIn ? DevServerOptions.DefaultAppId : "";
        if (id.Length == 0)
            throw new ArgumentException($"no WeChat app id is configured (setting \"{AppIdKey}\")");
        var redirectText = redirect.Length > 0 ? redirect : DefaultRedirect;
        if (!Uri.TryCreate(redirectText, UriKind.Absolute, out var redirectUri))
            throw new ArgumentException($"the sign-in redirect \"{redirectText}\" is not a URL (setting \"{RedirectKey}\")");
        return new WeChatOptions(id,
            SecureOrigin.Require(loginOrigin.Length > 0 ? loginOrigin : builtIn ? backend.ToString() : WeChatLoginOrigin, "WeChat login origin"),
            SecureOrigin.Require(apiOrigin.Length > 0 ? apiOrigin : builtIn ? backend.ToString() : WeChatApiOrigin, "WeChat API origin"),
            backend, redirectUri);
    }

    /// <summary>Stops the in-process development server, if it was started (one still starting stops as its start
    /// ends); later calls do nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        DevServerHost? started;
        lock (gate)
        {
            disposed = true;
            started = devServer;
        }
        if (started is not null)
            await started.DisposeAsync();
    }

    private async Task<Uri> StartBackendAsync()
    {
        if (backend.Length > 0)
            return SecureOrigin.Require(backend, "backend origin");
        DevServerHost server;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            server = devServer = new DevServerHost(new DevServerOptions { DatabasePath = devServerDatabase });
        }
        return await server.StartAsync();
    }
}
