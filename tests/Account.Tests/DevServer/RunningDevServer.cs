using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ArStudio.DevServer;

namespace ArStudio.Account.Tests.DevServer;

/// <summary>A development server on a free loopback port with its own database, and a browser-like client for it.</summary>
public sealed partial class RunningDevServer : IAsyncDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("arstudio-devserver-").FullName;

    public DevServerHost Host { get; }
    public TestClock Clock { get; } = new();
    public Uri Origin { get; private set; } = null!;
    public string DatabasePath => Path.Combine(folder, "dev.db");

    /// <summary>Does not follow redirects, so tests see where the provider sends the browser.</summary>
    public HttpClient Http { get; } = new(new HttpClientHandler { AllowAutoRedirect = false });

    private RunningDevServer() => Host = new DevServerHost(new DevServerOptions { DatabasePath = DatabasePath, Clock = Clock });

    public static async Task<RunningDevServer> StartAsync()
    {
        var server = new RunningDevServer();
        server.Origin = await server.Host.StartAsync();
        server.Http.BaseAddress = server.Origin;
        return server;
    }

    public static string LoginPagePath(Uri redirect, string state, string appId = DevServerOptions.DefaultAppId) =>
        $"/connect/qrconnect?appid={appId}&redirect_uri={Uri.EscapeDataString(redirect.ToString())}&response_type=code&scope=snsapi_login&state={Uri.EscapeDataString(state)}";

    /// <summary>What a person does in the browser: open the login page, choose or create an identity, press a button.
    /// Returns where the provider redirects the browser.</summary>
    public async Task<Uri> ApproveAsync(string loginPageUrl, string identity = "new", string nickname = "Tester", string decision = "approve")
    {
        var page = await Http.GetStringAsync(loginPageUrl);
        var ticket = TicketField().Match(page).Groups[1].Value;
        using var answer = await Http.PostAsync("/connect/approve", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ticket"] = ticket, ["identity"] = identity, ["nickname"] = nickname, ["sex"] = "1", ["decision"] = decision,
        }));
        Assert.Equal(System.Net.HttpStatusCode.Redirect, answer.StatusCode);
        return answer.Headers.Location!;
    }

    public async Task<JsonObject> GetJsonAsync(string path) => (await Http.GetFromJsonAsync<JsonObject>(path))!;

    public async Task<JsonObject> PostJsonAsync(string path, string json)
    {
        using var answer = await Http.PostAsync(path, new StringContent(json, System.Text.Encoding.UTF8, "application/json"));
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [GeneratedRegex("name=\"ticket\" value=\"([^\"]+)\"")]
    private static partial Regex TicketField();
}
