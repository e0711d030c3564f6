using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;

namespace ArStudio.DevServer.Identity;

/// <summary>The development identity provider: WeChat's OAuth2 web-login routes, answered from the test identities.</summary>
public static class IdentityProviderRoutes
{
    /// <summary>Longest nickname a new test identity may have.</summary>
    public const int MaxNicknameLength = 64;

    /// <summary>Maps the provider's routes onto <paramref name="app"/>.</summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/connect/qrconnect", QrConnect);
        app.MapPost("/connect/approve", Approve);
        app.MapGet("/sns/oauth2/access_token", AccessToken);
        app.MapGet("/sns/oauth2/refresh_token", RefreshToken);
        app.MapGet("/sns/userinfo", UserInfo);
        app.MapGet("/sns/auth", CheckToken);
        // The picture is computed on each request from the open id; the lookup only keeps unknown
        // ids from getting one.
        app.MapGet("/dev/headimg/{openId}.png", (string openId, ProviderStore store) =>
            store.Identity(openId) is null ? Results.NotFound() : Results.Bytes(HeadPicture.Png(openId), "image/png"));
    }

    private static IResult QrConnect(HttpRequest request, ProviderStore store, LoginTickets tickets, ServerOrigin own,
        string? appid, string? redirect_uri, string? response_type, string? scope, string? state)
    {
        if (string.IsNullOrEmpty(appid) || !store.IsApp(appid))
            return Page("Unknown app id.", StatusCodes.Status400BadRequest);
        if (response_type != "code" || scope is null || !scope.Split(',').Contains("snsapi_login"))
            return Page("Only response_type=code with scope snsapi_login is supported.", StatusCodes.Status400BadRequest);
        if (!Uri.TryCreate(redirect_uri, UriKind.Absolute, out var redirect) || !IsLoopbackRedirect(redirect))
            return Page("The redirect must be an http(s) address on this machine's loopback interface.", StatusCodes.Status400BadRequest);
        var loginRequest = new LoginRequest(appid, redirect, state ?? "");
        var ticket = tickets.Open(loginRequest);
        var pageUrl = own.At($"{request.Path}{request.QueryString}").ToString();
        return Results.Content(LoginPage.Render(pageUrl, ticket, loginRequest, store.Identities()), "text/html; charset=utf-8");
    }

    private static async Task<IResult> Approve(HttpRequest request, ProviderStore store, LoginTickets tickets)
    {
        // The login page posts a form; anything else (no body, JSON) is a request this route cannot read.
        if (!request.HasFormContentType)
            return Page("This is not a sign-in answer. Start again from the app.", StatusCodes.Status400BadRequest);
        var form = await request.ReadFormAsync();
        if (tickets.Take(form["ticket"].ToString()) is not { } pending)
            return Page("This sign-in request has expired or was already answered. Start again from the app.", StatusCodes.Status400BadRequest);
        var query = new Dictionary<string, string?> { ["state"] = pending.State };
        if (form["decision"] == "approve")
        {
            var chosen = form["identity"].ToString();
            TestIdentity? identity;
            if (chosen == "new")
            {
                var nickname = form["nickname"].ToString().Trim();
                if (nickname.Length is 0 or > MaxNicknameLength)
                    return Page($"A new identity needs a nickname of 1 to {MaxNicknameLength} characters.", StatusCodes.Status400BadRequest);
                identity = store.CreateIdentity(nickname, int.TryParse(form["sex"], out var sex) && sex is >= 0 and <= 2 ? sex : 0);
            }
            else
                identity = store.Identity(chosen);
            if (identity is null)
                return Page("Unknown identity.", StatusCodes.Status400BadRequest);
            query = new() { ["code"] = store.IssueCode(pending.AppId, identity.OpenId), ["state"] = pending.State };
        }
        // A denial goes back with the state only, as WeChat does.
        return Results.Redirect(QueryHelpers.AddQueryString(pending.RedirectUri.ToString(), query));
    }

    private static IResult AccessToken(ProviderStore store, string? appid, string? secret, string? code, string? grant_type)
    {
        if (string.IsNullOrEmpty(appid) || string.IsNullOrEmpty(secret) || string.IsNullOrEmpty(code))
            return Error(WeChatErrors.MissingParameter, "missing appid, secret or code");
        if (grant_type != "authorization_code")
            return Error(WeChatErrors.InvalidGrantType, "invalid grant_type");
        // This check must precede RedeemCode, which deletes the code even when it then refuses it;
        // a wrong secret therefore leaves the code usable.
        if (!store.IsAppSecret(appid, secret))
            return Error(WeChatErrors.InvalidCredential, "invalid appsecret");
        if (store.RedeemCode(appid, code) is not { } openId)
            return Error(WeChatErrors.InvalidCode, "invalid code");
        var (accessToken, refreshToken) = store.IssueTokens(appid, openId);
        return TokenAnswer(store, accessToken, refreshToken, openId);
    }

    private static IResult RefreshToken(ProviderStore store, string? appid, string? grant_type, string? refresh_token)
    {
        if (string.IsNullOrEmpty(appid) || string.IsNullOrEmpty(refresh_token))
            return Error(WeChatErrors.MissingParameter, "missing appid or refresh_token");
        if (grant_type != "refresh_token")
            return Error(WeChatErrors.InvalidGrantType, "invalid grant_type");
        // Refresh only reads the stored row, so the refresh token can be used again until its
        // first expiry, which renewal does not extend.
        if (store.Refresh(appid, refresh_token) is not { } refreshed)
            return Error(WeChatErrors.InvalidRefreshToken, "invalid refresh_token");
        // The caller's own refresh token is handed back beside the new access token.
        return TokenAnswer(store, refreshed.AccessToken, refresh_token, refreshed.OpenId);
    }

    private static IResult UserInfo(ProviderStore store, ServerOrigin own, string? access_token, string? openid)
    {
        if (string.IsNullOrEmpty(access_token) || string.IsNullOrEmpty(openid))
            return Error(WeChatErrors.MissingParameter, "missing access_token or openid");
        var check = store.CheckAccessToken(access_token, openid);
        if (check != 0 || store.Identity(openid) is not { } identity)
            return Error(check != 0 ? check : WeChatErrors.InvalidOpenId, "invalid access_token or openid");
        return Results.Json(new
        {
            openid = identity.OpenId,
            nickname = identity.Nickname,
            sex = identity.Sex,
            province = identity.Province,
            city = identity.City,
            country = identity.Country,
            headimgurl = own.At($"/dev/headimg/{identity.OpenId}.png").ToString(),
            privilege = Array.Empty<string>(),
            unionid = identity.UnionId,
        });
    }

    private static IResult CheckToken(ProviderStore store, string? access_token, string? openid)
    {
        if (string.IsNullOrEmpty(access_token) || string.IsNullOrEmpty(openid))
            return Error(WeChatErrors.MissingParameter, "missing access_token or openid");
        var check = store.CheckAccessToken(access_token, openid);
        // Success states errcode 0 outright, since ProviderClient.CheckAccessTokenAsync throws
        // when the number is absent.
        return check == 0 ? Results.Json(new { errcode = 0, errmsg = "ok" }) : Error(check, "invalid access_token or openid");
    }

    /// <summary>
    /// Serves both exchange and renewal. Each has just issued an access token, so the full
    /// lifetime, 7200 seconds, holds for both.
    /// </summary>
    private static IResult TokenAnswer(ProviderStore store, string accessToken, string refreshToken, string openId) =>
        Results.Json(new
        {
            access_token = accessToken,
            expires_in = (int)ProviderStore.AccessTokenLifetime.TotalSeconds,
            refresh_token = refreshToken,
            openid = openId,
            scope = "snsapi_login",
            unionid = store.Identity(openId)?.UnionId ?? "",
        });

    /// <summary>
    /// The HTTP status stays 200, so ProviderClient gets past EnsureSuccessStatusCode and can read
    /// the errcode.
    /// </summary>
    private static IResult Error(int code, string message) => Results.Json(new { errcode = code, errmsg = message });

    private static IResult Page(string message, int status) =>
        Results.Content(LoginPage.Message(message), "text/html; charset=utf-8", statusCode: status);

    // Codes may only go back to this machine: the desktop client listens on loopback, and any other
    // host would let a page hand a stranger's code to itself.
    private static bool IsLoopbackRedirect(Uri uri) =>
        uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Fragment) &&
        (uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address)));
}
