/*
 * Drives the development login provider over HTTP, from the approval page through code and token
 * to user info. CodeAsync approves a login and reads the code from the address it is sent back to,
 * and ExchangeAsync trades that code for token JSON. Expiry is tested by moving server.Clock
 * forward, not by waiting. Each test case gets its own RunningDevServer, so codes, tokens and
 * clock changes do not carry over.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.WebUtilities;

namespace ArStudio.DevServer.Tests;

/// <summary>The development provider answers as WeChat's OAuth2 web login does, and refuses what WeChat refuses.</summary>
public sealed class IdentityProviderTests : IAsyncLifetime
{
    private static readonly Uri Redirect = new("http://127.0.0.1:45678/wechat/callback");
    private RunningDevServer server = null!;

    public async Task InitializeAsync() => server = await RunningDevServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Stops short of redeeming the code, so the caller decides when it is exchanged and how often.
    /// </summary>
    private async Task<string> CodeAsync(string nickname = "Tester")
    {
        var back = await server.ApproveAsync(RunningDevServer.LoginPagePath(Redirect, "s1"), nickname: nickname);
        return QueryHelpers.ParseQuery(back.Query)["code"].ToString();
    }

    /// <summary>
    /// A refused code also comes back as a JSON object, with errcode in place of the tokens, and
    /// the reuse and expiry tests read it from there.
    /// </summary>
    private async Task<JsonObject> ExchangeAsync(string code) =>
        await server.PostJsonAsync("/wx/auth/exchange_code", new JsonObject { ["code"] = code }.ToJsonString());

    [Fact]
    public async Task An_approved_login_goes_from_code_to_token_to_user_info()
    {
        // The ampersand would split the query if the state were not escaped on both legs of the
        // trip, so this value comes back whole only when each side encodes and decodes it.
        var back = await server.ApproveAsync(RunningDevServer.LoginPagePath(Redirect, "st&te/1"), nickname: "小明");
        // Cuts the query off both addresses and compares scheme, host, port and path.
        Assert.Equal(Redirect.GetLeftPart(UriPartial.Path), back.GetLeftPart(UriPartial.Path));
        var query = QueryHelpers.ParseQuery(back.Query);
        Assert.Equal("st&te/1", query["state"]);

        var token = await ExchangeAsync(query["code"]!);
        var openId = token["openid"]!.GetValue<string>();
        Assert.Equal(28, openId.Length);
        Assert.Equal(7200, token["expires_in"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(token["refresh_token"]?.GetValue<string>()));

        var accessToken = token["access_token"]!.GetValue<string>();
        var info = await server.GetJsonAsync($"/sns/userinfo?access_token={accessToken}&openid={openId}");
        Assert.Equal("小明", info["nickname"]!.GetValue<string>());
        Assert.Equal(1, info["sex"]!.GetValue<int>());
        Assert.Equal(openId, info["openid"]!.GetValue<string>());

        using var picture = await server.Http.GetAsync(new Uri(info["headimgurl"]!.GetValue<string>()));
        Assert.Equal("image/png", picture.Content.Headers.ContentType!.MediaType);
        // These four bytes open the PNG signature, so the body is checked as well as the declared
        // content type.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], (await picture.Content.ReadAsByteArrayAsync())[..4]);

        var check = await server.GetJsonAsync($"/sns/auth?access_token={accessToken}&openid={openId}");
        Assert.Equal(0, check["errcode"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_code_is_good_for_one_exchange_only()
    {
        var code = await CodeAsync();
        Assert.NotNull((await ExchangeAsync(code))["access_token"]);
        // The first exchange used the code up, so the same string now gets the error that an
        // expired code gets.
        Assert.Equal(40029, (await ExchangeAsync(code))["errcode"]!.GetValue<int>());
    }

    [Fact]
    public async Task Codes_and_access_tokens_expire_but_the_refresh_token_renews_access()
    {
        var stale = await CodeAsync();
        // Six minutes is past the life of a code; the clock moves between issue and exchange, so
        // age is the only reason for the refusal.
        server.Clock.Now += TimeSpan.FromMinutes(6);
        Assert.Equal(40029, (await ExchangeAsync(stale))["errcode"]!.GetValue<int>());

        // This code is issued after the clock moved, so it is fresh although the test has already
        // jumped ahead.
        var token = await ExchangeAsync(await CodeAsync());
        var openId = token["openid"]!.GetValue<string>();
        // Three hours are 10800 seconds, beyond the 7200 that the token answer gives in
        // expires_in. The refresh token has to outlive the same jump.
        server.Clock.Now += TimeSpan.FromHours(3);
        // A JSON string node formats as its bare text, without quotes, so the token can go
        // straight into the query.
        var expired = await server.GetJsonAsync($"/sns/userinfo?access_token={token["access_token"]}&openid={openId}");
        Assert.Equal(42001, expired["errcode"]!.GetValue<int>());

        var refreshed = await server.GetJsonAsync(
            $"/sns/oauth2/refresh_token?appid={ArStudio.DevServer.DevServerOptions.DefaultAppId}&grant_type=refresh_token&refresh_token={token["refresh_token"]}");
        Assert.Equal(openId, refreshed["openid"]!.GetValue<string>());
        // Uses the renewed access token with the open id from before, which shows that refreshing
        // keeps the same user.
        var info = await server.GetJsonAsync($"/sns/userinfo?access_token={refreshed["access_token"]}&openid={openId}");
        Assert.Equal("Tester", info["nickname"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("wrong-openid")]
    [InlineData("other")]
    public async Task An_access_token_is_only_good_for_its_own_open_id(string which)
    {
        var mine = await ExchangeAsync(await CodeAsync("Mine"));
        // One row uses the open id of a second user who really logged in. The other makes one up
        // from "o" and 27 letters, 28 characters like a genuine one, so its length does not give
        // it away.
        var other = which == "other" ? (await ExchangeAsync(await CodeAsync("Other")))["openid"]!.GetValue<string>() : "o" + new string('x', 27);
        var check = await server.GetJsonAsync($"/sns/auth?access_token={mine["access_token"]}&openid={other}");
        // Asks only for some error, without fixing which code the provider picks.
        Assert.NotEqual(0, check["errcode"]!.GetValue<int>());
        var info = await server.GetJsonAsync($"/sns/userinfo?access_token={mine["access_token"]}&openid={other}");
        Assert.Null(info["nickname"]);
    }

    [Fact]
    public async Task The_token_route_needs_the_app_secret()
    {
        var code = await CodeAsync();
        // The code is fresh and the app id is the default one, so the wrong secret is what gets
        // this request refused.
        var answer = await server.GetJsonAsync($"/sns/oauth2/access_token?appid={ArStudio.DevServer.DevServerOptions.DefaultAppId}&secret=guess&code={code}&grant_type=authorization_code");
        Assert.Equal(40001, answer["errcode"]!.GetValue<int>());
        Assert.Null(answer["access_token"]);
    }

    [Fact]
    public async Task A_denial_returns_the_state_without_a_code()
    {
        // The user is still sent back on a denial, and the state lets the waiting caller match the
        // answer to its request.
        var back = await server.ApproveAsync(RunningDevServer.LoginPagePath(Redirect, "s2"), decision: "deny");
        var query = QueryHelpers.ParseQuery(back.Query);
        Assert.Equal("s2", query["state"]);
        Assert.False(query.ContainsKey("code"));
    }

    /// <summary>
    /// The first three rows vary the redirect: a public host, a private network address and a
    /// scheme that is not HTTP. The last keeps the loopback redirect that other tests use with
    /// success and changes the app id.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/callback", "wxdevarstudio0001")]
    [InlineData("http://10.0.0.1/callback", "wxdevarstudio0001")]
    [InlineData("javascript:alert(1)", "wxdevarstudio0001")]
    [InlineData("http://127.0.0.1:45678/wechat/callback", "wxunknown")]
    public async Task The_login_page_refuses_unknown_apps_and_redirects_off_this_machine(string redirect, string appId)
    {
        using var page = await server.Http.GetAsync(
            $"/connect/qrconnect?appid={appId}&redirect_uri={Uri.EscapeDataString(redirect)}&response_type=code&scope=snsapi_login&state=x");
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        // A refused page must not carry a ticket, since posting one is how a login gets approved.
        Assert.DoesNotContain("ticket", await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_login_page_shows_nicknames_as_text_and_a_ticket_works_once()
    {
        // Logs in a user whose nickname is markup, so that the login page fetched next has that
        // name to list.
        await CodeAsync("<script>alert(1)</script>");
        var path = RunningDevServer.LoginPagePath(Redirect, "s3");
        var page = await server.Http.GetStringAsync(path);
        Assert.Contains("&lt;script&gt;", page);
        Assert.DoesNotContain("<script>", page);
        Assert.Contains("data:image/png;base64,", page);

        // The pattern needs the value attribute directly after the name attribute, so reordering
        // them in the page's form breaks this match.
        var ticket = System.Text.RegularExpressions.Regex.Match(page, "name=\"ticket\" value=\"([^\"]+)\"").Groups[1].Value;
        var form = new Dictionary<string, string> { ["ticket"] = ticket, ["identity"] = "new", ["nickname"] = "A", ["decision"] = "approve" };
        using var first = await server.Http.PostAsync("/connect/approve", new FormUrlEncodedContent(form));
        using var second = await server.Http.PostAsync("/connect/approve", new FormUrlEncodedContent(form));
        // The redirect status is visible here only because server.Http does not follow redirects
        // by itself.
        Assert.Equal(HttpStatusCode.Redirect, first.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, second.StatusCode);
    }
}
