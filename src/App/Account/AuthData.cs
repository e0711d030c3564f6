namespace ArStudio.App.Account;

/// <summary>The session part of a login answer: the backend's user record and its session token.</summary>
public sealed class AuthData
{
    public UserInfo? userInfo;
    public string? token;
}
