using System.Text;
using System.Text.Json;
using ArStudio.Platform.Settings;

namespace ArStudio.Platform.Social;

/// <summary>
/// WeChat sign-in for a desktop app, in the shape of WeChat's OAuth2 web login. Authorizing opens the login page
/// (QR-code page) with the app id, a loopback redirect and a random state; the browser comes back to the redirect
/// with a code, whose state must match; the backend, which alone holds the app secret, exchanges the code for the
/// access token and open id. The authorization is kept in the credential store, so a restart is still signed in,
/// and is renewed with the refresh token (which needs no secret) when the access token has expired.
/// </summary>
public sealed class WeChatClient : ISocialClient, IDisposable
{
    /// <summary>Credential-store key of the kept authorization.</summary>
    public const string CredentialKey = "wechat_authorization";

    /// <summary>How long the login page may wait for the person.</summary>
    public static readonly TimeSpan LoginTimeout = TimeSpan.FromMinutes(5);

    private const int MaxResponseBytes = 1024 * 1024;

    private readonly Func<CancellationToken, Task<WeChatOptions>> options;
    private readonly ICredentialStore credentials;
    private readonly Action<Action> onMainThread;
    private readonly HttpClient http;
    private readonly bool ownsHttp;
    private readonly TimeProvider clock;
    private readonly Lock gate = new();
    private WeChatAuthorization? authorization;
    private CancellationTokenSource? pendingLogin;
    private bool disposed;

    /// <param name="options">Resolves the endpoints when first needed (the development server may still be starting).</param>
    /// <param name="credentials">The protected store; read now, written only through <paramref name="onMainThread"/>.</param>
    /// <param name="onMainThread">Runs an action on the thread that owns <paramref name="credentials"/>.</param>
    /// <param name="http">The caller's client, which stays the caller's to dispose; null makes (and owns) one.</param>
    public WeChatClient(Func<CancellationToken, Task<WeChatOptions>> options, ICredentialStore credentials, Action<Action> onMainThread,
        HttpClient? http = null, TimeProvider? clock = null)
    {
        this.options = options;
        this.credentials = credentials;
        this.onMainThread = onMainThread;
        ownsHttp = http is null;
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = MaxResponseBytes };
        this.clock = clock ?? TimeProvider.System;
        authorization = Load(credentials.Get(CredentialKey));
    }

    /// <inheritdoc />
    public event Action<Uri>? LoginPageReady;

    /// <inheritdoc />
    public bool IsAuthorized
    {
        get { lock (gate) return authorization is not null; }
    }

    /// <inheritdoc />
    public async Task<Dictionary<string, object?>> AuthorizeAsync(CancellationToken cancel)
    {
        using var login = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // A new sign-in replaces one still waiting for the browser.
            pendingLogin?.Cancel();
            pendingLogin = login;
        }
        try
        {
            login.CancelAfter(LoginTimeout);
            var endpoints = await options(login.Token);
            var state = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            using var redirect = LoopbackRedirect.Start(endpoints.Redirect);
            var page = new Uri(SecureOrigin.Require(endpoints.LoginOrigin.ToString(), "WeChat login origin"),
                $"/connect/qrconnect?appid={Uri.EscapeDataString(endpoints.AppId)}&redirect_uri={Uri.EscapeDataString(redirect.Uri.ToString())}" +
                $"&response_type=code&scope=snsapi_login&state={state}#wechat_redirect");
            var waiting = redirect.WaitAsync(query => query["state"] == state, login.Token);
            LoginPageReady?.Invoke(page);
            var answer = await waiting;
            if (answer["state"] != state)
                throw new SocialException("the sign-in answer does not belong to this request (state mismatch); it was refused");
            if (string.IsNullOrEmpty(answer["code"]))
                throw new SocialException("the person denied the sign-in", isCancel: true);

            var backend = SecureOrigin.Require(endpoints.BackendOrigin.ToString(), "backend origin");
            using var body = new StringContent(TableJson.Encode(new Dictionary<string, object?> { ["code"] = answer["code"] }), Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(new Uri(backend, "/wx/auth/exchange_code"), body, login.Token);
            var granted = Granted(await ReadTableAsync(response, login.Token), null);
            Keep(granted);
            return new Dictionary<string, object?>
            {
                ["openid"] = granted.OpenId,
                ["unionid"] = granted.UnionId,
                ["scope"] = granted.Scope,
                ["expires_in"] = (long)(granted.ExpiresAt - clock.GetUtcNow()).TotalSeconds,
            };
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Only the caller's token, a newer sign-in or disposal mean "stop"; the login deadline and the HTTP
            // timeout are failures.
            lock (gate)
                if (disposed || pendingLogin != login)
                    throw new SocialException(disposed ? "the sign-in stopped with the app" : "a newer sign-in replaced this one", isCancel: true);
            throw login.IsCancellationRequested
                ? new TimeoutException($"the WeChat login page was not answered within {LoginTimeout.TotalMinutes:0} min")
                : NoAnswerInTime();
        }
        finally
        {
            lock (gate)
                if (pendingLogin == login)
                    pendingLogin = null;
        }
    }

    /// <inheritdoc />
    public async Task<Dictionary<string, object?>> GetUserInfoAsync(CancellationToken cancel)
    {
        try
        {
            return await UserInfoAsync(cancel);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw NoAnswerInTime();
        }
    }

    private async Task<Dictionary<string, object?>> UserInfoAsync(CancellationToken cancel)
    {
        WeChatAuthorization current;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            current = authorization ?? throw new SocialException("WeChat is not authorized; sign in first");
        }
        var endpoints = await options(cancel);
        var refreshed = false;
        if (current.ExpiresAt <= clock.GetUtcNow() + TimeSpan.FromMinutes(1))
        {
            current = await RefreshAsync(endpoints, current, cancel);
            refreshed = true;
        }
        while (true)
        {
            var api = SecureOrigin.Require(endpoints.ApiOrigin.ToString(), "WeChat API origin");
            using var response = await http.GetAsync(new Uri(api,
                $"/sns/userinfo?access_token={Uri.EscapeDataString(current.AccessToken)}&openid={Uri.EscapeDataString(current.OpenId)}"), cancel);
            var info = await ReadTableAsync(response, cancel);
            var error = ErrorCode(info);
            if (error == 0)
                return info;
            if (!refreshed && WeChatErrorCodes.RejectsToken(error))
            {
                current = await RefreshAsync(endpoints, current, cancel);
                refreshed = true;
                continue;
            }
            throw new SocialException($"WeChat refused the user info ({error}: {info.GetValueOrDefault("errmsg")})");
        }
    }

    /// <inheritdoc />
    public Dictionary<string, object?> GetAuthInfo()
    {
        lock (gate)
            return authorization is null
                ? new Dictionary<string, object?>()
                : new Dictionary<string, object?>
                {
                    ["token"] = authorization.AccessToken,
                    ["userID"] = authorization.OpenId,
                    ["unionID"] = authorization.UnionId,
                    ["expiresTime"] = authorization.ExpiresAt.ToUnixTimeSeconds(),
                };
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            // Cancelling stops the waiting sign-in's loopback listener at once.
            pendingLogin?.Cancel();
        }
        if (ownsHttp)
            http.Dispose();
    }

    private TimeoutException NoAnswerInTime() => new($"WeChat did not answer within {http.Timeout.TotalSeconds:0} s");

    private async Task<WeChatAuthorization> RefreshAsync(WeChatOptions endpoints, WeChatAuthorization current, CancellationToken cancel)
    {
        var api = SecureOrigin.Require(endpoints.ApiOrigin.ToString(), "WeChat API origin");
        using var response = await http.GetAsync(new Uri(api,
            $"/sns/oauth2/refresh_token?appid={Uri.EscapeDataString(endpoints.AppId)}&grant_type=refresh_token&refresh_token={Uri.EscapeDataString(current.RefreshToken)}"), cancel);
        var answer = await ReadTableAsync(response, cancel);
        var error = ErrorCode(answer);
        if (WeChatErrorCodes.RejectsToken(error))
        {
            // The refresh token is gone too: only a new sign-in helps.
            Keep(null);
            throw new SocialException($"the WeChat authorization has expired ({error}); sign in again");
        }
        if (error != 0)
            // A busy or failing provider says nothing about the authorization: keep it for the next try.
            throw new SocialException($"WeChat could not renew the authorization now ({error}: {answer.GetValueOrDefault("errmsg")}); try again later");
        var renewed = Granted(answer, current);
        Keep(renewed);
        return renewed;
    }

    private WeChatAuthorization Granted(Dictionary<string, object?> answer, WeChatAuthorization? before)
    {
        if (ErrorCode(answer) is not 0 and var error)
            throw new SocialException($"WeChat refused the sign-in ({error}: {answer.GetValueOrDefault("errmsg")})");
        string Text(string key) => answer.GetValueOrDefault(key) as string ?? "";
        var accessToken = Text("access_token");
        var openId = Text("openid");
        if (accessToken.Length == 0 || openId.Length == 0)
            throw new SocialException("the WeChat token answer has no access_token or openid");
        var lifetime = answer.GetValueOrDefault("expires_in") is long seconds && seconds > 0 ? seconds : 7200;
        return new WeChatAuthorization(accessToken, Text("refresh_token") is { Length: > 0 } r ? r : before?.RefreshToken ?? "",
            openId, Text("unionid") is { Length: > 0 } u ? u : before?.UnionId ?? "", Text("scope"), clock.GetUtcNow().AddSeconds(lifetime));
    }

    private void Keep(WeChatAuthorization? granted)
    {
        lock (gate)
            authorization = granted;
        var text = granted is null ? "" : JsonSerializer.Serialize(granted);
        onMainThread(() => credentials.Set(CredentialKey, text));
    }

    private static WeChatAuthorization? Load(string text)
    {
        if (text.Length == 0)
            return null;
        try
        {
            return JsonSerializer.Deserialize<WeChatAuthorization>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // No errcode is success; one that is not a whole number cannot be read, and what cannot be read is never success.
    private static long ErrorCode(Dictionary<string, object?> answer) => answer.TryGetValue("errcode", out var code)
        ? code as long? ?? throw new SocialException($"WeChat answered with an errcode that is not a whole number ({TableJson.Encode(code)})")
        : 0;

    private static async Task<Dictionary<string, object?>> ReadTableAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        if (!response.IsSuccessStatusCode)
            throw new SocialException($"WeChat answered HTTP {(int)response.StatusCode}");
        try
        {
            return TableJson.DecodeTable(await response.Content.ReadAsStringAsync(cancel))
                   ?? throw new SocialException("WeChat answered with JSON that is not an object");
        }
        catch (JsonException)
        {
            throw new SocialException("WeChat answered with text that is not JSON");
        }
    }
}
