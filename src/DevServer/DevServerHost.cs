using System.Net;
using ArStudio.DevServer.Backend;
using ArStudio.DevServer.Content;
using ArStudio.DevServer.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ArStudio.DevServer;

/// <summary>The development server on loopback: identity provider and app backend, hostable in-process or on its own.</summary>
public sealed class DevServerHost(DevServerOptions options) : IAsyncDisposable
{
    private readonly Lock gate = new();
    private WebApplication? app;
    private Task<Uri>? starting;
    private bool disposed;

    /// <summary>The origin ("http://127.0.0.1:port") once started.</summary>
    public Uri? Origin { get; private set; }

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0 = a free port) and returns the origin.</summary>
    public async Task<Uri> StartAsync(int port = 0, CancellationToken cancel = default)
    {
        Task<Uri> start;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (app is not null || starting is not null)
                throw new InvalidOperationException("the development server is already running");
            starting = start = StartServerAsync(port, cancel);
        }
        try
        {
            return await start;
        }
        finally
        {
            lock (gate)
                starting = null;
        }
    }

    private async Task<Uri> StartServerAsync(int port, CancellationToken cancel)
    {
        var db = new SqliteDatabase(options.DatabasePath);
        var provider = new ProviderStore(db, options.Clock);
        var backend = new BackendStore(db, options.Clock, options.SessionLifetime, options.MaxSessionsPerUser);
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
        if (options.ExtraLogger is { } extra)
            builder.Logging.AddProvider(extra);
        builder.Services.AddHostFiltering(h =>
        {
            h.AllowedHosts = [.. options.AllowedHosts];
            h.AllowEmptyHosts = false;
        });
        // Made by a factory, so the container closes the database's writing connection with the server.
        builder.Services.AddSingleton(_ => db);
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton(provider);
        builder.Services.AddSingleton(backend);
        builder.Services.AddSingleton(backendOptions);
        builder.Services.AddSingleton<ServerOrigin>();
        builder.Services.AddSingleton<LoginTickets>();
        // Made by the container, so the container disposes it with the server.
        builder.Services.AddSingleton(_ => new HttpClient { Timeout = TimeSpan.FromSeconds(10) });
        builder.Services.AddSingleton<ProviderClient>();
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.PropertyNamingPolicy = null);

        var started = builder.Build();
        // Resolved now, so that the container owns it even when no request asks for it.
        _ = started.Services.GetRequiredService<SqliteDatabase>();
        started.UseHostFiltering();
        started.Use(AnswerBadRequests);
        // Each route group lives in its own file.
        IdentityProviderRoutes.Map(started);
        BackendRoutes.Map(started);
        if (options.ContentFolder is { } content)
            started.MapContent(content);
        await started.StartAsync(cancel);
        var address = started.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var origin = new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        started.Services.GetRequiredService<ServerOrigin>().Value = origin;
        lock (gate)
        {
            if (!disposed)
            {
                app = started;
                Origin = origin;
                return origin;
            }
        }
        // Disposed while starting: nobody will stop this one later.
        await Shut(started);
        throw new ObjectDisposedException(nameof(DevServerHost));
    }

    /// <summary>Stops listening; the database stays for the next start. Stopping a stopped server does nothing.</summary>
    public async Task StopAsync()
    {
        WebApplication? running;
        lock (gate)
        {
            running = app;
            app = null;
            Origin = null;
        }
        if (running is not null)
            await Shut(running);
    }

    /// <summary>Stops the server, waiting for a start still under way to end first; later calls do nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        Task? start;
        lock (gate)
        {
            disposed = true;
            start = starting;
        }
        if (start is not null)
            // Its outcome (here: disposed, or the reason it could not start) goes to whoever started it.
            await start.ContinueWith(_ => { }, TaskScheduler.Default);
        await StopAsync();
    }

    private static async Task Shut(WebApplication running)
    {
        await running.StopAsync();
        await running.DisposeAsync();
    }

    // A request the server refuses while reading it (a body over the size limit) is the client's mistake, not a
    // fault of ours: answer its status with a short JSON error rather than an unhandled exception and its stack.
    private static async Task AnswerBadRequests(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            context.Response.StatusCode = e.StatusCode;
            await context.Response.WriteAsJsonAsync(new
            {
                errno = e.StatusCode,
                errmsg = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body too large" : "bad request",
            });
        }
    }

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
