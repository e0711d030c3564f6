namespace ArStudio.App.Account;

/// <summary>The profile the backend keeps for a signed-in user.</summary>
public sealed class UserInfo
{
    public string? nickName;
    public string? avatarUrl;
    public int gender;
}
