/*
 * Drives WeChatClient against a FakeBackend that gives one canned answer or none, to pin down how
 * refusals, unreadable replies, timeouts and disposal come out. Kept puts a serialized
 * authorization straight into the credential store, so a test can begin signed in without a
 * browser. Client then builds the client over that store, the shared HttpClient and the TestClock.
 * The expiry chosen in Kept decides the path: a past one makes GetUserInfoAsync refresh first, a
 * future one sends it directly to the user info request. Kept therefore has to run before the call
 * under test.
 */
using System.Text.Json;
using ArStudio.DevServer;
using ArStudio.Platform.Social;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace ArStudio.Platform.Tests.Social;

/// <summary>How the WeChat client reads a provider's refusals and silences: only an invalid or expired token ends the
/// authorization, what cannot be read is a failure, a timeout is a failure, and disposal stops everything once.</summary>
public sealed class WeChatClientFailureTests : IDisposable
{
    private const string OpenId = "oAbCdEfGhIjKlMnOpQr012345678";
    private readonly MemoryCredentialStore credentials = new();
    private readonly TestClock clock = new();
    /// <summary>
    /// The test class owns this HTTP client and disposes it. The WeChat client merely borrows it,
    /// which the disposal test relies on when it sends requests after the client is gone.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose() => http.Dispose();

    /// <summary>Stores an authorization whose access token expires <paramref name="expiresIn"/> from now; returns its stored text.</summary>
    private string Kept(TimeSpan expiresIn)
    {
        // The expiry is counted from the test clock that the client also reads, so a negative span
        // gives a token that has already run out, without any waiting.
        var text = JsonSerializer.Serialize(new WeChatAuthorization("access-secret", "refresh-secret", OpenId, "uAbCdEfGhIjKlMnOpQr012345678",
            "snsapi_login", clock.Now + expiresIn));
        credentials.Set(WeChatClient.CredentialKey, text);
        return text;
    }

    /// <summary>
    /// The three origins point at the one fake backend, so its request list shows the provider
    /// calls together. Callbacks run inline through run =&gt; run(), and port 0 in the callback
    /// address lets a free port be picked for each sign-in.
    /// </summary>
    private WeChatClient Client(Uri origin) =>
        new(_ => Task.FromResult(new WeChatOptions(DevServerOptions.DefaultAppId, origin, origin, origin, new Uri("http://127.0.0.1:0/wechat/callback"))),
            credentials, run => run(), http, clock);

    /// <summary>
    /// Gives the same JSON whatever the path, so a test must check the recorded path to know which
    /// request was refused.
    /// </summary>
    private static Func<HttpContext, Task> Answer(string json) => async context =>
    {
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(json);
    };

    [Theory]
    [InlineData("40001", true)]
    [InlineData("40014", true)]
    [InlineData("40030", true)]
    [InlineData("42001", true)]
    [InlineData("42002", true)]
    [InlineData("42007", true)]
    [InlineData("-1", false)]
    [InlineData("45011", false)]
    [InlineData("40003", false)]
    [InlineData("\"40030\"", false)]
    [InlineData("40030.0", false)]
    [InlineData("{\"code\":40030}", false)]
    public async Task A_refused_refresh_ends_the_authorization_only_for_an_invalid_or_expired_token(string errcode, bool ends)
    {
        // Five minutes past expiry forces a refresh before user info can be asked for, so the
        // refusal lands on the refresh request.
        var kept = Kept(TimeSpan.FromMinutes(-5));
        // The code is pasted in as raw JSON, not as a quoted string: 40030 arrives as a number,
        // while the case with escaped quotes arrives as the string "40030" and must not count as
        // an invalid token.
        await using var api = await FakeBackend.StartAsync(Answer($$"""{"errcode":{{errcode}},"errmsg":"refused"}"""));
        using var client = Client(api.Origin);

        var failure = await Assert.ThrowsAsync<SocialException>(() => client.GetUserInfoAsync(CancellationToken.None));
        Assert.False(failure.IsCancel);
        Assert.Equal(ends, failure.Message.Contains("sign in again"));
        // A single recorded request shows that the refusal is neither retried nor followed by a
        // user info request.
        Assert.Equal("/sns/oauth2/refresh_token", Assert.Single(api.Requests).Path);
        Assert.Equal(!ends, client.IsAuthorized);
        // Ending the authorization overwrites the entry with an empty text. Any other refusal must
        // leave the stored text exactly as it was, so that a later attempt can still use the
        // refresh token.
        Assert.Equal(ends ? "" : kept, credentials.Get(WeChatClient.CredentialKey));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("\"errcode\":0,", true)]
    [InlineData("\"errcode\":\"0\",", false)]
    [InlineData("\"errcode\":0.0,", false)]
    [InlineData("\"errcode\":\"40001\",", false)]
    [InlineData("\"errcode\":{\"value\":0},", false)]
    [InlineData("\"errcode\":null,", false)]
    [InlineData("\"errcode\":false,", false)]
    public async Task User_info_is_a_success_only_with_no_errcode_or_a_whole_zero(string errcodeMember, bool success)
    {
        Kept(TimeSpan.FromHours(1));
        // The first of the three opening braces is JSON and the other two open the interpolation.
        // An empty member thus leaves an object with just openid and nickname, which is the case
        // without an errcode.
        await using var api = await FakeBackend.StartAsync(Answer($$"""{{{errcodeMember}}"openid":"{{OpenId}}","nickname":"n"}"""));
        using var client = Client(api.Origin);

        var info = client.GetUserInfoAsync(CancellationToken.None);
        if (success)
            Assert.Equal("n", (await info)["nickname"]);
        else
        {
            var failure = await Assert.ThrowsAsync<SocialException>(() => info);
            Assert.False(failure.IsCancel);
            Assert.Contains("not a whole number", failure.Message);
        }
        // The authorization outlives an unreadable errcode too, even "40001" as a string, whose
        // numeric form would end it on a refresh.
        Assert.True(client.IsAuthorized);
    }

    [Theory]
    [InlineData("user info")]
    [InlineData("sign-in")]
    public async Task A_provider_that_does_not_answer_in_time_is_a_failure_with_its_own_message_not_a_cancel(string request)
    {
        Kept(TimeSpan.FromHours(1));
        // The handler never answers, but it ends when the client drops the connection, so the
        // backend is not left with a request that hangs for good.
        await using var api = await FakeBackend.StartAsync(async context => await Task.Delay(Timeout.Infinite, context.RequestAborted));
        // A separate client with a 300 ms limit keeps the test short; the shared one would take
        // its full ten seconds to give up.
        using var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        using var client = new WeChatClient(_ => Task.FromResult(new WeChatOptions(DevServerOptions.DefaultAppId, api.Origin, api.Origin, api.Origin,
            new Uri("http://127.0.0.1:0/wechat/callback"))), credentials, run => run(), quick, clock);

        // Both paths must surface a TimeoutException. HttpClient itself reports its timeout as a
        // canceled task, which a caller could mistake for the user backing out.
        var timedOut = await Assert.ThrowsAsync<TimeoutException>(() => request == "user info"
            ? client.GetUserInfoAsync(CancellationToken.None)
            : SignInWithCodeAsync(client));
        Assert.Contains("did not answer within", timedOut.Message);
    }

    [Fact]
    public async Task Disposal_stops_a_waiting_sign_in_frees_its_port_keeps_the_callers_http_client_and_happens_once()
    {
        await using var api = await FakeBackend.StartAsync(Answer("{}"));
        var client = Client(api.Origin);
        // Continuations run asynchronously so that the awaiting test does not resume inside the
        // client's own LoginPageReady event.
        var page = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.LoginPageReady += page.SetResult;
        var signIn = client.AuthorizeAsync(CancellationToken.None);
        // The configured callback has port 0, so the port really listened on has to be read from
        // the redirect_uri in the login page's address.
        var redirect = new Uri(QueryHelpers.ParseQuery((await page.Task.WaitAsync(TimeSpan.FromSeconds(10))).Query)["redirect_uri"].ToString());

        client.Dispose();
        // The second call must do nothing: it may neither throw nor disturb the sign-in that the
        // first call has ended.
        client.Dispose();

        Assert.True((await Assert.ThrowsAsync<SocialException>(() => signIn.WaitAsync(TimeSpan.FromSeconds(10)))).IsCancel);
        // The request fails to connect because nothing listens on the redirect port any more. It
        // goes through the shared HttpClient, so that one is still working here.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(redirect));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => client.AuthorizeAsync(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5)));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => client.GetUserInfoAsync(CancellationToken.None));
        // The caller's HTTP client was not the WeChat client's to dispose.
        using var stillUsable = await http.GetAsync(api.Origin);
    }

    /// <summary>Authorizes, playing the browser that comes back to the loopback redirect with a code.</summary>
    private static async Task<Dictionary<string, object?>> SignInWithCodeAsync(WeChatClient client)
    {
        var page = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.LoginPageReady += page.SetResult;
        var signIn = client.AuthorizeAsync(CancellationToken.None);
        var query = QueryHelpers.ParseQuery((await page.Task.WaitAsync(TimeSpan.FromSeconds(10))).Query);
        using var browser = new HttpClient();
        // The state is echoed from the login page, since a redirect with another state is refused
        // before the code is exchanged, and the timeout under test would never be reached.
        using var back = await browser.GetAsync(QueryHelpers.AddQueryString(query["redirect_uri"].ToString(),
            new Dictionary<string, string?> { ["code"] = "c0de", ["state"] = query["state"] }));
        // Awaited last, so a failure of the code exchange reaches the caller as the sign-in's own
        // exception.
        return await signIn;
    }
}
