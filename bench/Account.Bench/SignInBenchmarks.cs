/*
 * Measures encoding a login body and three HTTP round trips to a development server hosted in the
 * same process. Setup starts that server on a database in a temporary folder, walks through the
 * web sign-in once to obtain a real token, and prepares the request bodies and the user-info path
 * as strings. The benchmarks only read these fields, so Setup has to finish first.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ArStudio.App.Account;
using ArStudio.DevServer;
using ArStudio.Platform.Social;
using BenchmarkDotNet.Attributes;

namespace ArStudio.Account.Bench;

/// <summary>The sign-in's costs: encoding the login body, and the development server's routes over loopback.</summary>
[MemoryDiagnoser]
public partial class SignInBenchmarks
{
    /// <summary>
    /// Encoded as it stands for the refused login. Setup copies it and replaces token and openid
    /// for the accepted one.
    /// </summary>
    private readonly Dictionary<string, object?> identity = new()
    {
        ["avatarUrl"] = "http://127.0.0.1:5080/dev/headimg/oAbCdEfGhIjKlMnOpQr012345678.png",
        ["nickName"] = "小明的测试账号",
        ["gender"] = 1L,
        ["token"] = "Xq3b1Jc0x9pPzY2k7mWQeR5tU8vA4sD6fG1hJ3kL5zQ",
        ["openid"] = "oAbCdEfGhIjKlMnOpQr012345678",
    };

    private string folder = "";
    private DevServerHost server = null!;
    private HttpClient http = null!;
    private string validBody = "", refusedBody = "", userInfoPath = "";

    [GlobalSetup]
    public async Task Setup()
    {
        folder = Directory.CreateTempSubdirectory("arstudio-bench-").FullName;
        server = new DevServerHost(new DevServerOptions { DatabasePath = Path.Combine(folder, "dev.db") });
        var origin = await server.StartAsync();
        // The approval answers with a redirect whose Location header carries the code. A client
        // that followed it would go on to the callback on port 9 and lose that header.
        http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = origin };
        var page = await http.GetStringAsync($"/connect/qrconnect?appid={DevServerOptions.DefaultAppId}&redirect_uri=http%3A%2F%2F127.0.0.1%3A9%2Fcb&response_type=code&scope=snsapi_login&state=s");
        // Approval needs the ticket embedded in the page just fetched, so the two requests must
        // keep this order.
        using var approved = await http.PostAsync("/connect/approve", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ticket"] = Ticket().Match(page).Groups[1].Value, ["identity"] = "new", ["nickname"] = "bench", ["decision"] = "approve",
        }));
        var code = System.Web.HttpUtility.ParseQueryString(approved.Headers.Location!.Query)["code"];
        using var exchanged = await http.PostAsync("/wx/auth/exchange_code", new StringContent($"{{\"code\":\"{code}\"}}", Encoding.UTF8, "application/json"));
        var token = (await exchanged.Content.ReadFromJsonAsync<JsonObject>())!;
        // Overrides a copy, so that identity keeps its unknown token for refusedBody.
        var valid = new Dictionary<string, object?>(identity) { ["token"] = (string)token["access_token"]!, ["openid"] = (string)token["openid"]! };
        validBody = TableJson.Encode(BackendSession.Body(valid));
        refusedBody = TableJson.Encode(BackendSession.Body(identity));
        userInfoPath = $"/sns/userinfo?access_token={valid["token"]}&openid={valid["openid"]}";
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        http.Dispose();
        await server.DisposeAsync();
        // Pooled SQLite connections can hold dev.db open after the server has stopped, which can
        // block deleting the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "encode the login body")]
    public string EncodeLoginBody() => TableJson.Encode(BackendSession.Body(identity));

    [Benchmark(Description = "login: token check + user upsert + session")]
    public async Task<string> Login() => await PostAsync(validBody);

    [Benchmark(Description = "login refused: unknown access token")]
    public async Task<string> RefusedLogin() => await PostAsync(refusedBody);

    [Benchmark(Description = "provider user info")]
    public async Task<string> UserInfo() => await http.GetStringAsync(userInfoPath);

    /// <summary>
    /// Reads the whole answer within the measured time. The status is not checked, so a refusal
    /// returns its text just as a success does.
    /// </summary>
    private async Task<string> PostAsync(string body)
    {
        using var answer = await http.PostAsync(BackendSession.LoginPath, new StringContent(body, Encoding.UTF8, "application/json"));
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Group 1 is the ticket's value. The two attributes must stand in this order, one space apart;
    /// without a match the group is empty.
    /// </summary>
    [GeneratedRegex("name=\"ticket\" value=\"([^\"]+)\"")]
    private static partial Regex Ticket();
}
