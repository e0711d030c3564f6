/*
 * Runs the development server and goes through its WeChat-style login over HTTP. SignedInAsync
 * gets an access token and open id from the provider side, and the tests post them joined as
 * "token::openid" to the backend, which answers with its own session token. Several tests then
 * open the server's database to check what was stored. The server's clock can be moved, so session
 * expiry is tested without waiting.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using ArStudio.DevServer.Backend;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;

namespace ArStudio.DevServer.Tests;

/// <summary>The backend's login checks the WeChat access token with the provider before it issues a session.</summary>
public sealed class BackendLoginTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync first, so each test has
    /// a server of its own and can count rows exactly.
    /// </summary>
    private RunningDevServer server = null!;

    public async Task InitializeAsync() => server = await RunningDevServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Approves the login page, reads the one-time code from the query of the address it sends the
    /// user back to, and exchanges that code for the token and open id.
    /// </summary>
    private async Task<(string AccessToken, string OpenId)> SignedInAsync()
    {
        var back = await server.ApproveAsync(RunningDevServer.LoginPagePath(new Uri("http://127.0.0.1:5000/cb"), "s"));
        var token = await server.PostJsonAsync("/wx/auth/exchange_code",
            new JsonObject { ["code"] = QueryHelpers.ParseQuery(back.Query)["code"].ToString() }.ToJsonString());
        return (token["access_token"]!.GetValue<string>(), token["openid"]!.GetValue<string>());
    }

    /// <summary>
    /// The name, picture and gender here are the values later tests expect back, so a change has to
    /// be made there too.
    /// </summary>
    private static string LoginBody(string code) =>
        new JsonObject
        {
            ["code"] = code,
            ["userInfo"] = new JsonObject { ["avatarUrl"] = "http://127.0.0.1/a.png", ["nickName"] = "小明", ["gender"] = 2, ["token"] = "x" },
        }.ToJsonString();

    [Fact]
    public async Task A_confirmed_access_token_gets_a_fresh_session_token_stored_only_as_a_hash()
    {
        var (accessToken, openId) = await SignedInAsync();
        var first = await server.PostJsonAsync("/wx/auth/login_by_weixin_app", LoginBody($"{accessToken}::{openId}"));
        // The same access token is used twice on purpose: each login must issue a different
        // session token.
        var second = await server.PostJsonAsync("/wx/auth/login_by_weixin_app", LoginBody($"{accessToken}::{openId}"));

        Assert.Equal(0, first["errno"]!.GetValue<int>());
        var session = first["data"]!["token"]!.GetValue<string>();
        Assert.True(session.Length >= 32);
        Assert.NotEqual(session, second["data"]!["token"]!.GetValue<string>());
        Assert.Equal("小明", first["data"]!["userInfo"]!["nickName"]!.GetValue<string>());
        Assert.Equal(2, first["data"]!["userInfo"]!["gender"]!.GetValue<int>());

        using var db = new ArStudio.DevServer.SqliteDatabase(server.DatabasePath);
        var store = server.Backend(db);
        Assert.Equal(openId, store.SessionUser(session));
        var cells = db.Query("SELECT token_hash FROM backend_sessions", r => r.GetString(0));
        // One row for each of the two logins. The plain token must not be among them, while its
        // hash must be, which is how SessionUser can still find the user.
        Assert.Equal(2, cells.Count);
        Assert.DoesNotContain(session, cells);
        Assert.Contains(ArStudio.DevServer.Secrets.Hash(session), cells);
    }

    [Fact]
    public async Task An_account_keeps_its_newest_sessions_and_expired_ones_are_removed_at_the_next_sign_in()
    {
        var (accessToken, openId) = await SignedInAsync();
        var tokens = new List<string>();
        // Two logins more than the limit, so exactly two sessions have to give way.
        for (int i = 0; i < RunningDevServer.MaxSessionsPerUser + 2; i++)
        {
            var answer = await server.PostJsonAsync("/wx/auth/login_by_weixin_app", LoginBody($"{accessToken}::{openId}"));
            // The list keeps the order of issue, which the Take(2) and Skip(2) below rely on to
            // tell the oldest from the newest.
            tokens.Add(answer["data"]!["token"]!.GetValue<string>());
        }
        using var db = new ArStudio.DevServer.SqliteDatabase(server.DatabasePath);
        var store = server.Backend(db);
        int Rows() => db.Query("SELECT COUNT(*) FROM backend_sessions", r => r.GetInt32(0))[0];
        Assert.Equal(RunningDevServer.MaxSessionsPerUser, Rows());
        // The two oldest were revoked; the newest still sign in.
        Assert.Equal([null, null], tokens.Take(2).Select(store.SessionUser));
        Assert.All(tokens.Skip(2), t => Assert.Equal(openId, store.SessionUser(t)));

        // Past the lifetime every session is void, and the next sign-in (of anyone) clears them from the table.
        server.Clock.Now += RunningDevServer.SessionLifetime + TimeSpan.FromSeconds(1);
        Assert.All(tokens, t => Assert.Null(store.SessionUser(t)));
        // Signing in after the clock has moved gives this session a start time in the new present,
        // so it is not expired itself.
        var (otherToken, otherId) = await SignedInAsync();
        await server.PostJsonAsync("/wx/auth/login_by_weixin_app", LoginBody($"{otherToken}::{otherId}"));
        // Only the new session is left. The expired rows belonged to the first user, so the
        // clearing is not limited to the user who signs in.
        Assert.Equal(1, Rows());
    }

    /// <summary>
    /// In turn: a well-formed pair with an unknown token, an empty token, an empty open id, a code
    /// without the "::" separator, and an empty code.
    /// </summary>
    public static TheoryData<string> UnconfirmedCodes => new()
    {
        "never-issued-token::o1234567890123456789012345678",
        "::o1234567890123456789012345678",
        "sometoken::",
        "no-separator",
        "",
    };

    [Theory]
    [MemberData(nameof(UnconfirmedCodes))]
    public async Task A_code_the_provider_does_not_confirm_gets_an_error_and_no_session(string code)
    {
        var answer = await server.PostJsonAsync("/wx/auth/login_by_weixin_app", LoginBody(code));
        Assert.NotEqual(0, answer["errno"]!.GetValue<int>());
        Assert.Null(answer["data"]?["token"]);
    }

    [Fact]
    public async Task Another_users_open_id_with_my_access_token_is_refused()
    {
        var (mine, _) = await SignedInAsync();
        var (_, theirs) = await SignedInAsync();
        // Both halves are genuine and only the pairing is wrong, so checking that the token exists
        // is not enough to refuse it.
        var answer = await server.PostJsonAsync("/wx/auth/login_by_weixin_app", LoginBody($"{mine}::{theirs}"));
        Assert.Equal(ArStudio.DevServer.Backend.BackendRoutes.NotAuthorized, answer["errno"]!.GetValue<int>());
    }

    /// <summary>
    /// One character over the token limit, far over it, and a short token with an open id one over
    /// the limit. The leading "o" counts towards the open id's length, hence the openIdLength - 1
    /// below.
    /// </summary>
    [Theory]
    [InlineData(BackendRoutes.MaxTokenLength + 1, 28)]
    [InlineData(20_000, 28)]
    [InlineData(40, BackendRoutes.MaxTokenLength + 1)]
    public async Task A_token_or_open_id_too_long_to_be_valid_is_refused_as_not_authorized(int tokenLength, int openIdLength)
    {
        var answer = await server.PostJsonAsync("/wx/auth/login_by_weixin_app", LoginBody($"{new string('t', tokenLength)}::o{new string('x', openIdLength - 1)}"));
        Assert.Equal(BackendRoutes.NotAuthorized, answer["errno"]!.GetValue<int>());
        Assert.Null(answer["data"]);
    }

    [Fact]
    public async Task A_login_code_too_long_to_be_valid_is_an_invalid_code()
    {
        // A code of 20,000 characters is still small enough to pass the body limit, so the answer
        // comes from the check of the code and is not a 413.
        var answer = await server.PostJsonAsync("/wx/auth/exchange_code", new JsonObject { ["code"] = new string('c', 20_000) }.ToJsonString());
        Assert.Equal(ArStudio.DevServer.Identity.WeChatErrors.InvalidCode, answer["errcode"]!.GetValue<int>());
        Assert.Null(answer["access_token"]);
    }

    /// <summary>
    /// The first login stores gender 2. It stays when userInfo is missing, empty or holds unusable
    /// values such as a number for the name or null for the picture; only the row that sends gender
    /// 1 changes it.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData("{}", 2)]
    [InlineData("""{"gender":1}""", 1)]
    [InlineData("""{"nickName":5,"avatarUrl":null}""", 2)]
    public async Task A_login_keeps_the_profile_members_it_does_not_send(string? userInfo, int gender)
    {
        var (accessToken, openId) = await SignedInAsync();
        await server.PostJsonAsync("/wx/auth/login_by_weixin_app", LoginBody($"{accessToken}::{openId}"));
        var body = new JsonObject { ["code"] = $"{accessToken}::{openId}" };
        // For null the member is left out of the body altogether, which is a different case from
        // sending an empty object.
        if (userInfo is not null)
            body["userInfo"] = JsonNode.Parse(userInfo);

        var again = await server.PostJsonAsync("/wx/auth/login_by_weixin_app", body.ToJsonString());
        Assert.Equal(0, again["errno"]!.GetValue<int>());
        var profile = again["data"]!["userInfo"]!;
        Assert.Equal(("小明", "http://127.0.0.1/a.png", gender),
            (profile["nickName"]!.GetValue<string>(), profile["avatarUrl"]!.GetValue<string>(), profile["gender"]!.GetValue<int>()));
        using var db = new ArStudio.DevServer.SqliteDatabase(server.DatabasePath);
        var stored = db.Query("SELECT nickname, avatar_url, gender FROM backend_users WHERE openid = $o", r => (r.GetString(0), r.GetString(1), r.GetInt32(2)), ("$o", openId));
        // Checks the table as well as the answer; Assert.Single also shows that the second login
        // updated the user's row and did not add another.
        Assert.Equal(("小明", "http://127.0.0.1/a.png", gender), Assert.Single(stored));
    }

    [Theory]
    [InlineData("/wx/auth/login_by_weixin_app", "application/json")]
    [InlineData("/wx/auth/exchange_code", "application/json")]
    [InlineData("/connect/approve", "application/x-www-form-urlencoded")]
    public async Task A_body_over_the_limit_gets_413_with_a_short_json_error_and_no_stack_in_the_log(string path, string type)
    {
        // 70 * 1024 is 71,680 bytes of plain "a". That is not valid JSON either, so the 413 shows
        // that size is judged before content.
        using var answer = await server.Http.PostAsync(path, new StringContent(new string('a', 70 * 1024), Encoding.UTF8, type));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        Assert.Equal("request body too large", JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["errmsg"]!.GetValue<string>());
        Assert.DoesNotContain(server.Log.Lines, line => line.Exception is not null || line.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Text that does not parse, valid JSON that is not an object, and an object whose code is not
    /// a string all have to end in the same errno.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"code\": 5}")]
    public async Task A_body_that_is_not_a_login_object_is_a_bad_argument(string body)
    {
        using var answer = await server.Http.PostAsync("/wx/auth/login_by_weixin_app", new StringContent(body, Encoding.UTF8, "application/json"));
        var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        Assert.Equal(ArStudio.DevServer.Backend.BackendRoutes.BadArgument, json["errno"]!.GetValue<int>());
    }
}
