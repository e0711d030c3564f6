namespace ArStudio.DevServer.Identity;

/// <summary>A login page request: the app, where to send the code, and the app's own state value.</summary>
public sealed record LoginRequest(string AppId, Uri RedirectUri, string State, DateTimeOffset Opened = default);
