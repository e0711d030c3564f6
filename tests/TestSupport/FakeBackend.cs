/*
 * Runs a real Kestrel server inside the test process, so HTTP client code can be exercised over a
 * socket. StartAsync builds and starts the server, then takes the bound address as Origin. For
 * each request the handler stores a record in Requests first and then lets the test's delegate
 * write the response.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ArStudio.TestSupport;

/// <summary>A backend on loopback that records each request and answers as the test says.</summary>
public sealed class FakeBackend : IAsyncDisposable
{
    private readonly WebApplication app;

    public sealed record Received(string Method, string Path, string? ContentType, byte[] Body);

    public List<Received> Requests { get; } = new();
    public Uri Origin { get; }

    private FakeBackend(WebApplication app, Uri origin)
    {
        this.app = app;
        Origin = origin;
    }

    public static async Task<FakeBackend> StartAsync(Func<HttpContext, Task> answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 makes the system pick a free port, so backends running side by side don't
        // collide; the number is known only once the server has started.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        FakeBackend? self = null;
        app.Run(async context =>
        {
            using var body = new MemoryStream();
            // Reading uses up the request stream, so the delegate finds it at its end; the bytes
            // are in the record instead.
            await context.Request.Body.CopyToAsync(body);
            // Requests may be handled on several threads at once, and List does not allow
            // concurrent adds.
            lock (self!.Requests)
                self.Requests.Add(new Received(context.Request.Method, context.Request.Path, context.Request.Headers.ContentType, body.ToArray()));
            await answer(context);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new FakeBackend(app, new Uri(address));
        return self;
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping waits for running requests; the token ends that wait after one second, so a
        // hanging answer can't stall the test.
        using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await app.StopAsync(quick.Token);
        await app.DisposeAsync();
    }
}
