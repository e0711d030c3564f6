namespace ArStudio.Platform.Social;

/// <summary>WeChat's OAuth2 error codes that mean the token itself is invalid or expired, the one list both the
/// client and the development server go by.</summary>
/// <remarks>Only these end an authorization; any other code (−1 "system busy", rate limits) is a failure to retry later.</remarks>
public static class WeChatErrorCodes
{
    /// <summary>Invalid credential: a wrong app secret or an unknown access token.</summary>
    public const int InvalidCredential = 40001;
    /// <summary>Invalid access token.</summary>
    public const int InvalidAccessToken = 40014;
    /// <summary>Invalid refresh token.</summary>
    public const int InvalidRefreshToken = 40030;
    /// <summary>The access token has expired.</summary>
    public const int AccessTokenExpired = 42001;
    /// <summary>The refresh token has expired.</summary>
    public const int RefreshTokenExpired = 42002;
    /// <summary>The person revoked the app's authorization.</summary>
    public const int AuthorizationRevoked = 42007;

    /// <summary>The codes that mean the token is invalid or expired.</summary>
    public static IReadOnlyList<int> TokenRejections { get; } =
        [InvalidCredential, InvalidAccessToken, InvalidRefreshToken, AccessTokenExpired, RefreshTokenExpired, AuthorizationRevoked];

    /// <summary>Whether <paramref name="errcode"/> says the token is invalid or expired (so only a new sign-in helps).</summary>
    public static bool RejectsToken(long errcode) => TokenRejections.Contains((int)Math.Clamp(errcode, int.MinValue, int.MaxValue));
}
