/*
 * Uses real TCP connections to check that shutting down the engine closes the development server:
 * its origin must accept a connection before Shutdown and refuse one after it.
 */
using System.Net.Sockets;
using ArStudio.App.Account;

namespace ArStudio.App.Tests.Launch;

/// <summary>At the end the app's services are shut down: the in-process development server stops listening.</summary>
public class AppShutdownTests
{
    private static async Task<bool> Listens(Uri origin)
    {
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(origin.Host, origin.Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Shutting_down_the_engine_stops_the_development_server()
    {
        using var app = new AppHarness();
        var origin = await app.Engine.Services.Get<SignInEndpoints>().BackendAsync();
        // Without this check the last assertion would also pass for a server that had never
        // listened.
        Assert.True(await Listens(origin), $"the development server does not listen on {origin}");

        app.Engine.Shutdown();

        Assert.False(await Listens(origin), $"{origin} still listens after shutdown");
    }
}
