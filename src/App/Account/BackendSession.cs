using System.Net.Http.Headers;
using System.Text;
using ArStudio.Platform.Social;

namespace ArStudio.App.Account;

/// <summary>The exchange of a WeChat identity for the backend's session: the request body and the POST.</summary>
public static class BackendSession
{
    /// <summary>The backend's login path.</summary>
    public const string LoginPath = "/wx/auth/login_by_weixin_app";

    /// <summary>Longest answer read; a larger one is refused rather than held in memory.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxAnswerBytes };

    /// <summary>The body table of a login: "code" = access token + "::" + open id, "userInfo" = the identity without "openid".</summary>
    public static Dictionary<string, object?> Body(IReadOnlyDictionary<string, object?> identity)
    {
        var userInfo = identity.Where(member => member.Key != "openid").ToDictionary();
        return new Dictionary<string, object?>
        {
            ["code"] = $"{identity.GetValueOrDefault("token")}::{identity.GetValueOrDefault("openid")}",
            ["userInfo"] = userInfo,
        };
    }

    /// <summary>POSTs <paramref name="json"/> to the login endpoint of <paramref name="origin"/> and returns the answer as text.</summary>
    /// <exception cref="ArgumentException">The origin is not https (plain http only on loopback).</exception>
    /// <exception cref="HttpRequestException">The request failed, the status is an error, or the answer is too long.</exception>
    /// <exception cref="TimeoutException">No complete answer within <paramref name="timeout"/>.</exception>
    public static async Task<string> PostAsync(Task<Uri> origin, string json, TimeSpan timeout)
    {
        var endpoint = new Uri(SecureOrigin.Require((await origin).ToString(), "backend origin"), LoginPath);
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json)) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Http.SendAsync(request, deadline.Token);
            response.EnsureSuccessStatusCode();
            return Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync(deadline.Token));
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer within {timeout.TotalSeconds:0.#} s");
        }
    }
}
