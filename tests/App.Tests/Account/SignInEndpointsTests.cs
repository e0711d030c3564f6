using ArStudio.App.Account;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Settings;

namespace ArStudio.App.Tests.Account;

/// <summary>The in-process development server ends with the sign-in endpoints, even when they end while it starts.</summary>
public sealed class SignInEndpointsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("arstudio-endpoints-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Disposal_stops_the_development_server_started_or_still_starting_and_can_be_repeated(bool waitForStart)
    {
        var settings = new JsonFileSettingsStore(Path.Combine(folder, "settings.json"), new Log(null, LogLevel.Info, TextWriter.Null));
        var endpoints = new SignInEndpoints(settings, Path.Combine(folder, "devserver", "devserver.db"));
        var starting = endpoints.BackendAsync();
        if (waitForStart)
            await starting;

        await endpoints.DisposeAsync();
        await endpoints.DisposeAsync();

        // A start that was still running either fails as disposed or ends with a server that no longer listens.
        Uri origin;
        try
        {
            origin = await starting;
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(origin, "/sns/auth")));
    }
}
