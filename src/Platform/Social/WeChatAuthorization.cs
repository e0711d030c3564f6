namespace ArStudio.Platform.Social;

/// <summary>A WeChat authorization as the client keeps it in the credential store between runs.</summary>
public sealed record WeChatAuthorization(string AccessToken, string RefreshToken, string OpenId, string UnionId, string Scope, DateTimeOffset ExpiresAt);
