namespace ArStudio.Platform.Social;

/// <summary>The social platforms the SDK can sign in with, by the SDK's platform code.</summary>
public enum SocialPlatform
{
    /// <summary>WeChat.</summary>
    WeChat = 22,
}
