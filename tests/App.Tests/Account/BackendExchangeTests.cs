/*
 * Runs the app's backend login against a local server that gives a scripted answer, then checks
 * what was sent, which session token is stored and what was logged. ExchangeAsync is the common
 * path: it starts the backend, points the app at it, seeds an earlier token, runs the login
 * routine to its end and hands both objects to the test, which disposes them. The seeded token
 * lets a test tell a kept token from a replaced one. The last test builds its own app, since no
 * backend should be reached there.
 */
using System.Text;
using System.Text.Json.Nodes;
using ArStudio.App.Account;
using ArStudio.App.Shell;
using Microsoft.AspNetCore.Http;

namespace ArStudio.App.Tests.Account;

/// <summary>The routine that trades the WeChat identity for the backend's session token.</summary>
public sealed class BackendExchangeTests : IDisposable
{
    private const string Stored = "token-from-before";
    private readonly string folder = Directory.CreateTempSubdirectory("arstudio-exchange-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Entry order matters, because the expected body is compared character for character. The
    /// nickname holds non-ASCII letters, a quote and a backslash to exercise the escaping, and the
    /// gender is a number so that it must appear unquoted.
    /// </summary>
    private static Dictionary<string, object?> Identity(bool withToken = true)
    {
        var identity = new Dictionary<string, object?> { ["avatarUrl"] = "http://127.0.0.1/a/b.png", ["nickName"] = "小明\"\\", ["gender"] = 1L };
        if (withToken)
            identity["token"] = "AT";
        identity["openid"] = "o1234567890";
        return identity;
    }

    /// <summary>Runs one exchange against a backend that answers with <paramref name="answer"/>; returns the app after it.</summary>
    private async Task<(SignInRig App, FakeBackend Backend)> ExchangeAsync(Func<HttpContext, Task> answer, Dictionary<string, object?>? identity = null,
        float timeout = 15f)
    {
        // The backend comes first because its origin is only known once it listens, and the app's
        // settings need it.
        var backend = await FakeBackend.StartAsync(answer);
        var app = new SignInRig(folder, new Dictionary<string, string> { [SignInEndpoints.BackendOriginKey] = backend.Origin.ToString() }, start: false);
        // Stored before Start, so the app begins with a token already in place.
        app.Engine.Credentials.Set(SettingsKeys.Token, Stored);
        app.Start();
        app.Login.backendTimeout = timeout;
        var routine = app.Login.StartRoutine(app.Login.UpdateLogin(identity ?? Identity()));
        app.RunUntil(() => routine.IsFinished);
        return (app, backend);
    }

    private static Func<HttpContext, Task> Json(string body, int status = 200) => async context =>
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(body);
    };

    /// <summary>
    /// The code is the access token, two colons and the open id: "AT" and "o1234567890" give
    /// "AT::o1234567890".
    /// </summary>
    [Fact]
    public async Task The_body_is_the_exact_encoding_with_the_open_id_only_inside_code_and_the_token_is_stored()
    {
        var (app, backend) = await ExchangeAsync(Json("""{"errno":0,"errmsg":"ok","data":{"token":"S3","userInfo":{"nickName":"x","gender":"2"}}}"""));
        await using (app)
        await using (backend)
        {
            var request = Assert.Single(backend.Requests);
            Assert.Equal(("POST", BackendSession.LoginPath, "application/json"), (request.Method, request.Path, request.ContentType));
            Assert.Equal(
                "{\"code\":\"AT::o1234567890\", \"userInfo\":{\"avatarUrl\":\"http://127.0.0.1/a/b.png\", \"nickName\":\"\\u5c0f\\u660e\\\"\\\\\", \"gender\":1, \"token\":\"AT\"}}",
                Encoding.UTF8.GetString(request.Body));
            var body = JsonNode.Parse(request.Body)!.AsObject();
            Assert.Equal(["code", "userInfo"], body.Select(m => m.Key).Order());
            Assert.DoesNotContain("openid", body["userInfo"]!.AsObject().Select(m => m.Key));
            Assert.Equal("S3", app.Token);
        }
    }

    [Fact]
    public async Task An_absent_access_token_gives_a_code_that_starts_with_the_separator()
    {
        var (app, backend) = await ExchangeAsync(Json("""{"errno":0,"data":{"token":"S4"}}"""), Identity(withToken: false));
        await using (app)
        await using (backend)
        {
            var body = JsonNode.Parse(Assert.Single(backend.Requests).Body)!;
            // With no token the part before the separator is empty, but the separator stays.
            Assert.Equal("::o1234567890", body["code"]!.GetValue<string>());
            Assert.Null(body["userInfo"]!["token"]);
        }
    }

    /// <summary>
    /// Several rows carry a token of their own (S5, S6, S7), so an answer wrongly accepted would
    /// show up as a changed token. The last row waits 20 s against a limit of 0.5 s.
    /// </summary>
    public static TheoryData<string, Func<HttpContext, Task>, float> BadAnswers => new()
    {
        { "not JSON", Json("<html>oops</html>"), 15f },
        { "no data", Json("""{"errno":0,"errmsg":"ok"}"""), 15f },
        { "data without a token", Json("""{"errno":0,"data":{"userInfo":{}}}"""), 15f },
        { "a refusal that still carries a token", Json("""{"errno":700,"errmsg":"denied","data":{"token":"S5"}}"""), 15f },
        { "HTTP 500", Json("""{"errno":0,"data":{"token":"S6"}}""", 500), 15f },
        { "a 10 MB body", async context =>
            {
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync("{\"errno\":0,\"data\":{\"token\":\"S7\"},\"pad\":\"");
                var chunk = new string('x', 64 * 1024);
                // 160 chunks of 65,536 characters make 10,485,760. The loop ends early once the
                // client drops the connection.
                for (var i = 0; i < 160 && !context.RequestAborted.IsCancellationRequested; i++)
                    await context.Response.WriteAsync(chunk, context.RequestAborted);
                await context.Response.WriteAsync("\"}");
            },
            15f
        },
        { "a timeout", async context => await Task.Delay(20_000, context.RequestAborted), 0.5f },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_answer_leaves_the_token_as_it_was_with_one_log_line(string what, Func<HttpContext, Task> answer, float timeout)
    {
        var (app, backend) = await ExchangeAsync(answer, timeout: timeout);
        await using (app)
        await using (backend)
        {
            Assert.Equal(Stored, app.Token);
            // Assert.True is used because it takes a message, which names the failing row.
            Assert.True(1 == app.Warnings("backend login"), what);
        }
    }

    [Theory]
    [InlineData("http://backend.example.com")]
    [InlineData("http://192.168.1.20:8080")]
    public async Task A_plain_http_backend_off_this_machine_is_refused_before_anything_is_sent(string origin)
    {
        await using var app = new SignInRig(folder, new Dictionary<string, string> { [SignInEndpoints.BackendOriginKey] = origin }, start: false);
        app.Engine.Credentials.Set(SettingsKeys.Token, Stored);
        app.Start();
        var routine = app.Login.StartRoutine(app.Login.UpdateLogin(Identity()));
        app.RunUntil(() => routine.IsFinished);
        Assert.Equal(Stored, app.Token);
        // The longer prefix tells a refusal of the origin from other login failures, such as a
        // failed connection.
        Assert.Equal(1, app.Warnings("backend login failed: the backend origin"));
    }
}
