using System.Net.Http.Json;
using System.Text.Json.Nodes;
using ArStudio.DevServer;

namespace ArStudio.TestSupport;

/// <summary>A development server on a free loopback port with its own database, and a browser-like client for it.</summary>
public sealed class RunningDevServer : IAsyncDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("arstudio-devserver-").FullName;

    public DevServerHost Host { get; }
    public TestClock Clock { get; } = new();
    public ListLoggerProvider Log { get; } = new();
    public Uri Origin { get; private set; } = null!;
    public string DatabasePath => Path.Combine(folder, "dev.db");

    private readonly TestBrowser browser = new();

    /// <summary>Does not follow redirects, so tests see where the provider sends the browser.</summary>
    public HttpClient Http => browser.Http;

    /// <summary>Fewer than the default, so that a test reaches the bound in a few sign-ins.</summary>
    public const int MaxSessionsPerUser = 4;
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(2);

    private RunningDevServer() => Host = new DevServerHost(new DevServerOptions
    {
        DatabasePath = DatabasePath, Clock = Clock, ExtraLogger = Log, MaxSessionsPerUser = MaxSessionsPerUser, SessionLifetime = SessionLifetime,
    });

    /// <summary>The backend's tables in <paramref name="db"/> (this server's file), with this server's session settings.</summary>
    public ArStudio.DevServer.Backend.BackendStore Backend(SqliteDatabase db) => new(db, Clock, SessionLifetime, MaxSessionsPerUser);

    public static async Task<RunningDevServer> StartAsync()
    {
        var server = new RunningDevServer();
        server.Origin = await server.Host.StartAsync();
        server.Http.BaseAddress = server.Origin;
        return server;
    }

    public static string LoginPagePath(Uri redirect, string state, string appId = DevServerOptions.DefaultAppId) =>
        $"/connect/qrconnect?appid={appId}&redirect_uri={Uri.EscapeDataString(redirect.ToString())}&response_type=code&scope=snsapi_login&state={Uri.EscapeDataString(state)}";

    /// <summary>
    /// A relative login path is resolved against Origin; an absolute URL passes through unchanged,
    /// because Uri then ignores the base.
    /// </summary>
    public Task<Uri> ApproveAsync(string loginPageUrl, string identity = "new", string nickname = "Tester", string decision = "approve") =>
        browser.ApproveAsync(new Uri(Origin, loginPageUrl).ToString(), identity, nickname, decision);

    public async Task<JsonObject> GetJsonAsync(string path) => (await Http.GetFromJsonAsync<JsonObject>(path))!;

    public async Task<JsonObject> PostJsonAsync(string path, string json)
    {
        using var answer = await Http.PostAsync(path, new StringContent(json, System.Text.Encoding.UTF8, "application/json"));
        // The status code is not checked, so an error answer with a JSON object as its body
        // reaches the test too.
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject();
    }

    public async ValueTask DisposeAsync()
    {
        browser.Dispose();
        await Host.DisposeAsync();
        // Pooled connections can hold the database file open after the host is gone, which can
        // block deleting the folder. This clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
