namespace ArStudio.Platform.Settings;

/// <summary>Protected storage for secrets (the session token): encrypted at rest, readable only by this user. Absent reads as "".</summary>
public interface ICredentialStore
{
    string Get(string key);
    void Set(string key, string value);
}
