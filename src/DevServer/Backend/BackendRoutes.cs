using System.Text.Json;
using System.Text.Json.Nodes;
using ArStudio.DevServer.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace ArStudio.DevServer.Backend;

/// <summary>The app backend's sign-in routes: the WeChat code exchange for desktop clients and the session login.</summary>
public static class BackendRoutes
{
    /// <summary>errno of a request the backend cannot read.</summary>
    public const int BadArgument = 401;
    /// <summary>errno when the identity provider does not confirm the access token.</summary>
    public const int NotAuthorized = 700;
    /// <summary>errno when the identity provider cannot be reached.</summary>
    public const int ProviderUnavailable = 502;

    /// <summary>Longest login code, access token or open id looked at; WeChat's fit in 512 characters, so a longer one is not valid.</summary>
    public const int MaxTokenLength = 512;

    /// <summary>Maps the backend's routes onto <paramref name="app"/>.</summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/wx/auth/exchange_code", ExchangeCode);
        app.MapPost("/wx/auth/login_by_weixin_app", Login);
    }

    // A desktop client receives the login code on its loopback redirect but holds no app secret:
    // it hands the code here, and the backend, which holds the secret, exchanges it with the provider.
    // The answer is the provider's own (access_token, expires_in, refresh_token, openid, scope, unionid
    // or errcode/errmsg).
    private static async Task<IResult> ExchangeCode(HttpRequest request, ProviderClient provider, ILoggerFactory logs, CancellationToken cancel)
    {
        var code = (await JsonBody.ReadObjectAsync(request, cancel))?["code"] is JsonValue v && v.TryGetValue<string>(out var c) ? c : null;
        if (string.IsNullOrEmpty(code))
            return Results.Json(new { errcode = WeChatErrors.MissingParameter, errmsg = "missing code" });
        if (code.Length > MaxTokenLength)
            return Results.Json(new { errcode = WeChatErrors.InvalidCode, errmsg = "invalid code" });
        try
        {
            return Results.Json(await provider.ExchangeCodeAsync(code, cancel));
        }
        catch (Exception e) when (e is HttpRequestException or InvalidDataException or JsonException or TaskCanceledException)
        {
            logs.CreateLogger("ArStudio.DevServer").LogWarning("code exchange failed: {Error}", e.Message);
            return Results.Json(new { errcode = -1, errmsg = "identity provider unavailable" });
        }
    }

    private static async Task<IResult> Login(HttpRequest request, ProviderClient provider, BackendStore store, ILoggerFactory logs, CancellationToken cancel)
    {
        var body = await JsonBody.ReadObjectAsync(request, cancel);
        var code = Text(body?["code"]);
        var separator = code?.IndexOf("::", StringComparison.Ordinal) ?? -1;
        if (code is null || separator <= 0 || separator + 2 >= code.Length)
            return Refuse(BadArgument, "code must be access_token::openid");
        var accessToken = code[..separator];
        var openId = code[(separator + 2)..];
        // Not worth a provider call, and too long for the query it would go in.
        if (accessToken.Length > MaxTokenLength || openId.Length > MaxTokenLength)
            return Refuse(NotAuthorized, "the WeChat authorization was not confirmed");
        try
        {
            if (!await provider.CheckAccessTokenAsync(accessToken, openId, cancel))
                return Refuse(NotAuthorized, "the WeChat authorization was not confirmed");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidDataException or JsonException or TaskCanceledException)
        {
            logs.CreateLogger("ArStudio.DevServer").LogWarning("token check failed: {Error}", e.Message);
            return Refuse(ProviderUnavailable, "identity provider unavailable");
        }
        // A member the login leaves out keeps what the user has; only what it sends changes.
        var profile = body?["userInfo"] as JsonObject;
        var user = store.UpsertUser(openId, Text(profile?["nickName"]), Text(profile?["avatarUrl"]), Number(profile?["gender"]));
        var token = store.IssueSession(user.Id);
        return Results.Json(new
        {
            errno = 0, errmsg = "ok",
            data = new { token, userInfo = new { nickName = user.NickName, avatarUrl = user.AvatarUrl, gender = user.Gender } },
        });
    }

    private static IResult Refuse(int errno, string errmsg) => Results.Json(new { errno, errmsg });

    private static string? Text(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private static int? Number(JsonNode? node) =>
        node is JsonValue value && (value.TryGetValue<int>(out var n) || (value.TryGetValue<string>(out var s) && int.TryParse(s, out n))) ? n : null;
}
