/*
 * Runs the content routes in a real web server inside the test process, so tests can fetch over
 * HTTP. StartAsync builds, starts and wraps the application; callers read ContentUrl and dispose
 * the object to stop it.
 */
using ArStudio.DevServer.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ArStudio.Platform.Tests.Assets;

/// <summary>The development server's content routes on a free loopback port.</summary>
public sealed class LoopbackContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackContentServer(WebApplication app, Uri contentUrl)
    {
        _app = app;
        ContentUrl = contentUrl;
    }

    /// <summary>Base URL of the served folder, ending in "/content/".</summary>
    public Uri ContentUrl { get; }

    public static async Task<LoopbackContentServer> StartAsync(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so several servers can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapContent(folder);
        await app.StartAsync();
        // The chosen port is known only after the start, so the address is read back here.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Without the final slash, resolving "a.glb" against this URL would replace the last
        // segment instead of adding to it.
        return new LoopbackContentServer(app, new Uri(address.TrimEnd('/') + ContentRoutes.Prefix + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
