namespace ArStudio.Platform.Social;

/// <summary>One platform's sign-in client behind the SDK. Its tasks may complete on any thread; the SDK
/// brings the results to the main thread. A <see cref="SocialException"/> with <see cref="SocialException.IsCancel"/>
/// means the person cancelled or denied; any other exception is a failure.</summary>
public interface ISocialClient
{
    /// <summary>Raised (on any thread) with the URL of the login page once an authorization waits for the person there.</summary>
    event Action<Uri>? LoginPageReady;

    /// <summary>Whether an authorization is held (it may still have expired at the platform).</summary>
    bool IsAuthorized { get; }

    /// <summary>Asks the person to authorize the app; the result table on success.</summary>
    Task<Dictionary<string, object?>> AuthorizeAsync(CancellationToken cancel);

    /// <summary>The authorized person's user info.</summary>
    Task<Dictionary<string, object?>> GetUserInfoAsync(CancellationToken cancel);

    /// <summary>The current authorization ("token" = the access token); empty when there is none.</summary>
    Dictionary<string, object?> GetAuthInfo();
}
