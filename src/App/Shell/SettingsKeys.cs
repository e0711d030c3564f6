namespace ArStudio.App.Shell;

/// <summary>The stored settings keys the app reads and writes.</summary>
public static class SettingsKeys
{
    /// <summary>Integer, 1 signed in, 0 signed out.</summary>
    public const string Logedin = "logedin";

    /// <summary>The backend session token; kept in the credential store, never in the plain settings.</summary>
    public const string Token = "token";

    /// <summary>Integer, 1 after the first run.</summary>
    public const string SavedFirstRun = "savedFirstRun";
}
