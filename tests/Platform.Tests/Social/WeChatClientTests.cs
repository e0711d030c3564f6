/*
 * Runs the WeChat client through sign-in, restart, refusal, token renewal and expiry against a
 * development server started for each test. SignInAsync joins the two sides: it starts the
 * authorization, approves or denies on the login page the client announces, then fetches the
 * redirect as a browser would. Clients made in one test share the credential store, so a second
 * client stands for a restarted app. They also share the server's clock, so moving it ages the
 * tokens for both sides at once.
 */
using System.Net;
using ArStudio.DevServer;
using ArStudio.Platform.Social;
using Microsoft.AspNetCore.WebUtilities;

namespace ArStudio.Platform.Tests.Social;

/// <summary>The WeChat client against the development provider, with the test playing the person in the browser.</summary>
public sealed class WeChatClientTests : IAsyncLifetime
{
    private RunningDevServer server = null!;
    private readonly MemoryCredentialStore credentials = new();

    public async Task InitializeAsync() => server = await RunningDevServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Passing api moves only that one address off the test server. Callbacks run in place through
    /// run =&gt; run(), and port 0 leaves the choice of a free callback port to the system.
    /// </summary>
    private WeChatClient Client(Uri? api = null) =>
        new(_ => Task.FromResult(new WeChatOptions(DevServerOptions.DefaultAppId, server.Origin, api ?? server.Origin, server.Origin,
            new Uri("http://127.0.0.1:0/wechat/callback"))), credentials, run => run(), clock: server.Clock);

    /// <summary>Authorizes while the "person" approves (or answers with <paramref name="tamper"/>'s redirect) in the browser.</summary>
    private async Task<(Task<Dictionary<string, object?>> Result, HttpStatusCode Browser, string Page)> SignInAsync(
        WeChatClient client, string decision = "approve", Func<Uri, Uri>? tamper = null)
    {
        // Without this option SetResult could run the rest of this method inside the client's own
        // event call. SetResult also throws when called twice, so a client can go through this
        // helper only once.
        var page = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before AuthorizeAsync, so a page announced during that call is not missed.
        client.LoginPageReady += page.SetResult;
        // Not awaited here, since the redirect that settles it is only fetched below.
        var result = client.AuthorizeAsync(CancellationToken.None);
        var back = await server.ApproveAsync((await page.Task.WaitAsync(TimeSpan.FromSeconds(10))).ToString(), nickname: "小明", decision: decision);
        using var browser = await server.Http.GetAsync(tamper?.Invoke(back) ?? back);
        // The task is returned inside the tuple unawaited, so a caller can check the browser's
        // page and still expect the sign-in itself to throw.
        return (result, browser.StatusCode, await browser.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_approved_sign_in_is_kept_and_a_new_client_gets_the_user_info_without_asking()
    {
        using (var client = Client())
        {
            var (result, browser, page) = await SignInAsync(client);
            var granted = await result;
            Assert.Equal(HttpStatusCode.OK, browser);
            Assert.Contains("Sign-in complete", page);
            Assert.Equal(28, ((string)granted["openid"]!).Length);
            // The token must not appear among the values handed to the caller, under any key.
            Assert.DoesNotContain(granted.Values, v => v is string s && s == (string)client.GetAuthInfo()["token"]!);
            Assert.True(client.IsAuthorized);
        }
        Assert.Contains(WeChatClient.CredentialKey, credentials.Values.Keys);

        // Only the shared store links this client to the disposed one.
        using var restarted = Client();
        Assert.True(restarted.IsAuthorized);
        var info = await restarted.GetUserInfoAsync(CancellationToken.None);
        Assert.Equal("小明", info["nickname"]);
        Assert.Equal(1L, info["sex"]);
        Assert.False(string.IsNullOrEmpty(restarted.GetAuthInfo()["token"] as string));
    }

    [Fact]
    public async Task A_redirect_with_another_state_is_refused_and_nothing_is_kept()
    {
        using var client = Client();
        var (result, browser, _) = await SignInAsync(client, tamper: back =>
        {
            var query = QueryHelpers.ParseQuery(back.Query);
            // Keeps the genuine code and replaces only the state, so the refusal can come from
            // nothing else.
            return new Uri(QueryHelpers.AddQueryString(back.GetLeftPart(UriPartial.Path),
                new Dictionary<string, string?> { ["code"] = query["code"], ["state"] = "forged" }));
        });
        Assert.Equal(HttpStatusCode.BadRequest, browser);
        var refused = await Assert.ThrowsAsync<SocialException>(() => result);
        // A forged redirect is an error, unlike a denial, which sets IsCancel.
        Assert.False(refused.IsCancel);
        Assert.Contains("state", refused.Message);
        Assert.False(client.IsAuthorized);
        Assert.Empty(credentials.Values);
    }

    [Fact]
    public async Task A_denial_is_a_cancel()
    {
        using var client = Client();
        var (result, _, page) = await SignInAsync(client, decision: "deny");
        Assert.True((await Assert.ThrowsAsync<SocialException>(() => result)).IsCancel);
        Assert.Contains("Sign-in was cancelled", page);
        Assert.False(client.IsAuthorized);
    }

    [Fact]
    public async Task An_expired_access_token_is_renewed_with_the_refresh_token()
    {
        using var client = Client();
        // The inner await ends the browser's part, the outer one the authorization.
        await (await SignInAsync(client)).Result;
        var before = client.GetAuthInfo()["token"];
        // Three hours outlast the access token but not the refresh token, so the call succeeds
        // with a new token.
        server.Clock.Now += TimeSpan.FromHours(3);
        Assert.Equal("小明", (await client.GetUserInfoAsync(CancellationToken.None))["nickname"]);
        Assert.NotEqual(before, client.GetAuthInfo()["token"]);

        // A further 31 days outlast the refresh token too, so the client must drop its
        // authorization.
        server.Clock.Now += TimeSpan.FromDays(31);
        var expired = await Assert.ThrowsAsync<SocialException>(() => client.GetUserInfoAsync(CancellationToken.None));
        Assert.Contains("sign in again", expired.Message);
        Assert.False(client.IsAuthorized);
        Assert.Equal("", credentials.Get(WeChatClient.CredentialKey));
    }

    [Fact]
    public async Task User_info_without_an_authorization_fails()
    {
        using var client = Client();
        Assert.False((await Assert.ThrowsAsync<SocialException>(() => client.GetUserInfoAsync(CancellationToken.None))).IsCancel);
    }

    [Fact]
    public async Task Tokens_are_not_sent_to_a_plain_http_origin_off_this_machine()
    {
        // Stores real tokens first, so the second client has something to send and is stopped by
        // its address. Without them the call would fail with SocialException, as in the test
        // above.
        using (var client = Client())
            await (await SignInAsync(client)).Result;
        using var remote = Client(new Uri("http://api.example.com"));
        await Assert.ThrowsAsync<ArgumentException>(() => remote.GetUserInfoAsync(CancellationToken.None));
    }
}
