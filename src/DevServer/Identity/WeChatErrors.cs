using ArStudio.Platform.Social;

namespace ArStudio.DevServer.Identity;

/// <summary>The error codes of WeChat's OAuth2 API that the development provider answers with.</summary>
public static class WeChatErrors
{
    /// <summary>Wrong app secret or unknown access token.</summary>
    public const int InvalidCredential = WeChatErrorCodes.InvalidCredential;
    /// <summary>The open id does not belong to the access token.</summary>
    public const int InvalidOpenId = 40003;
    /// <summary>Unknown app id.</summary>
    public const int InvalidAppId = 40013;
    /// <summary>Unknown, used or expired login code.</summary>
    public const int InvalidCode = 40029;
    /// <summary>Unknown or expired refresh token.</summary>
    public const int InvalidRefreshToken = WeChatErrorCodes.InvalidRefreshToken;
    /// <summary>A required parameter is missing.</summary>
    public const int MissingParameter = 41001;
    /// <summary>The access token has expired.</summary>
    public const int AccessTokenExpired = WeChatErrorCodes.AccessTokenExpired;
    /// <summary>Unsupported grant type.</summary>
    public const int InvalidGrantType = 40002;
}
