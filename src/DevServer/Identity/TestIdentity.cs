namespace ArStudio.DevServer.Identity;

/// <summary>A person known to the development identity provider, as its user-info route reports them.</summary>
public sealed record TestIdentity(string OpenId, string UnionId, string Nickname, int Sex, string Province, string City, string Country);
