using System.Net;
using ArStudio.DevServer.Backend;
using ArStudio.DevServer.Content;
using ArStudio.DevServer.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ArStudio.DevServer;

/// <summary>The development server on loopback: identity provider and app backend, hostable in-process or on its own.</summary>
public sealed class DevServerHost(DevServerOptions options) : IAsyncDisposable
{
    private WebApplication? app;

    /// <summary>The origin ("http://127.0.0.1:port") once started.</summary>
    public Uri? Origin { get; private set; }

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0 = a free port) and returns the origin.</summary>
    public async Task<Uri> StartAsync(int port = 0, CancellationToken cancel = default)
    {
        if (app is not null)
            throw new InvalidOperationException("the development server is already running");
        var db = new SqliteDatabase(options.DatabasePath);
        var provider = new ProviderStore(db, options.Clock);
        var backend = new BackendStore(db, options.Clock);
        var backendOptions = new BackendOptions { ProviderOrigin = options.ProviderOrigin, AppId = options.AppId, AppSecret = options.AppSecret ?? "" };
        if (options.ProviderOrigin is null)
            backendOptions.AppSecret = BuiltInAppSecret(provider, backend);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });
        // Request logging would write access tokens from query strings; keep only warnings.
        builder.Logging.ClearProviders().AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton(provider);
        builder.Services.AddSingleton(backend);
        builder.Services.AddSingleton(backendOptions);
        builder.Services.AddSingleton<LoginTickets>();
        builder.Services.AddSingleton(new HttpClient { Timeout = TimeSpan.FromSeconds(10) });
        builder.Services.AddSingleton<ProviderClient>();
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.PropertyNamingPolicy = null);

        var started = builder.Build();
        // Each route group lives in its own file.
        IdentityProviderRoutes.Map(started);
        BackendRoutes.Map(started);
        if (options.ContentFolder is { } content)
            started.MapContent(content);
        await started.StartAsync(cancel);
        var address = started.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Origin = new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        backendOptions.OwnOrigin = Origin;
        app = started;
        return Origin;
    }

    /// <summary>Stops listening; the database stays for the next start.</summary>
    public async Task StopAsync()
    {
        if (app is null)
            return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
        Origin = null;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync();

    // The built-in provider's app secret is made once per database and kept by the backend, the only
    // party that sends it; the provider keeps its hash.
    private string BuiltInAppSecret(ProviderStore provider, BackendStore backend)
    {
        var key = "app_secret:" + options.AppId;
        var secret = backend.Setting(key);
        if (secret is null || !provider.IsAppSecret(options.AppId, secret))
        {
            secret = Secrets.NewToken();
            provider.RegisterApp(options.AppId, secret);
            backend.SetSetting(key, secret);
        }
        return secret;
    }
}
