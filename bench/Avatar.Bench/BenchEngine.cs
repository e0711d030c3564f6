using ArStudio.Platform.Engine;
using ArStudio.Platform.Settings;

namespace ArStudio.Avatar.Bench;

/// <summary>A bare headless engine over a private folder, logging warnings and errors to standard error.</summary>
public static class BenchEngine
{
    public static AppEngine Create(string dir)
    {
        var folders = AppFolders.Resolve(dir);
        var log = new Log(null, LogLevel.Warning, Console.Error);
        return new AppEngine(folders, log, new JsonFileSettingsStore(folders.SettingsFile, log),
            new EncryptedFileCredentialStore(folders.CredentialsFile, folders.KeyFolder, log), hasGraphics: false);
    }
}
