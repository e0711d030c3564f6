namespace ArStudio.Platform.Social;

/// <summary>Where the WeChat client signs in: the app id, the login page and API origins, the backend that
/// exchanges codes (it holds the app secret), and the loopback redirect the client listens on.</summary>
/// <param name="Redirect">An http URL on 127.0.0.1 (or [::1]); port 0 picks a free port for each sign-in.</param>
public sealed record WeChatOptions(string AppId, Uri LoginOrigin, Uri ApiOrigin, Uri BackendOrigin, Uri Redirect);
