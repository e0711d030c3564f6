using System.Text.Json;
using System.Text.Json.Nodes;
using ArStudio.DevServer.Identity;
using ArStudio.Platform.Social;

namespace ArStudio.DevServer.Backend;

/// <summary>The backend's calls to the identity provider (WeChat's API shape): code exchange and token check.</summary>
public sealed class ProviderClient(HttpClient http, BackendOptions options, ServerOrigin own)
{
    /// <summary>Exchanges a login code for the provider's token answer (or its error object), using the app secret.</summary>
    public async Task<JsonObject> ExchangeCodeAsync(string code, CancellationToken cancel) =>
        await GetAsync($"sns/oauth2/access_token?appid={Uri.EscapeDataString(options.AppId)}&secret={Uri.EscapeDataString(options.AppSecret)}" +
                       $"&code={Uri.EscapeDataString(code)}&grant_type=authorization_code", cancel);

    /// <summary>Whether the provider confirms that <paramref name="accessToken"/> belongs to <paramref name="openId"/>:
    /// true for errcode 0, false when the provider rejects the token or the open id.</summary>
    /// <exception cref="InvalidDataException">The answer has no errcode, or one that is not a whole number.</exception>
    /// <exception cref="HttpRequestException">The provider is unreachable, or answers with another error (busy, say).</exception>
    public async Task<bool> CheckAccessTokenAsync(string accessToken, string openId, CancellationToken cancel)
    {
        var answer = await GetAsync($"sns/auth?access_token={Uri.EscapeDataString(accessToken)}&openid={Uri.EscapeDataString(openId)}", cancel);
        var code = answer["errcode"] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<long>(out var whole)
            ? whole
            : throw new InvalidDataException("the identity provider answered without a whole-number errcode");
        if (code == 0)
            return true;
        if (WeChatErrorCodes.RejectsToken(code) || code == WeChatErrors.InvalidOpenId)
            return false;
        throw new HttpRequestException($"the identity provider could not check the token (errcode {code})");
    }

    private async Task<JsonObject> GetAsync(string relative, CancellationToken cancel)
    {
        using var response = await http.GetAsync(new Uri(options.ProviderBase(own), relative), cancel);
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(await response.Content.ReadAsStringAsync(cancel)) as JsonObject
               ?? throw new InvalidDataException("the identity provider answered with something other than a JSON object");
    }
}
