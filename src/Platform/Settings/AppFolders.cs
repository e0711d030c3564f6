namespace ArStudio.Platform.Settings;

/// <summary>
/// Where the app keeps its files: the private writable folder (settings, logs, copies of packaged
/// files, caches), the folder of the credential key (kept apart from the data), the packaged
/// read-only assets and the videos folder that stands for the photo album.
/// </summary>
public sealed record AppFolders(string PrivateRoot, string KeyFolder, string PackagedRoot, string VideosFolder)
{
    public string Logs => System.IO.Path.Combine(PrivateRoot, "logs");
    public string SettingsFile => System.IO.Path.Combine(PrivateRoot, "settings.json");
    public string CredentialsFile => System.IO.Path.Combine(PrivateRoot, "credentials.bin");

    /// <summary>The XDG folders of the current user, or everything below <paramref name="dataDir"/> when one is given.</summary>
    public static AppFolders Resolve(string? dataDir)
    {
        string packaged = System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "packaged");
        if (!string.IsNullOrEmpty(dataDir))
        {
            string root = System.IO.Path.GetFullPath(dataDir);
            return new AppFolders(root, System.IO.Path.Combine(root, "keys"), packaged, System.IO.Path.Combine(root, "Videos"));
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string data = Env("XDG_DATA_HOME") ?? System.IO.Path.Combine(home, ".local", "share");
        string config = Env("XDG_CONFIG_HOME") ?? System.IO.Path.Combine(home, ".config");
        string videos = Env("XDG_VIDEOS_DIR") ?? System.IO.Path.Combine(home, "Videos");
        return new AppFolders(
            System.IO.Path.Combine(data, "arstudio"),
            System.IO.Path.Combine(config, "arstudio", "keys"),
            packaged,
            videos);
    }

    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Creates the private folder, its logs and the key folder, each open to the current user only. An existing
    /// private folder is narrowed when it is empty or already the app's: one named with --data-dir may be anyone's
    /// (a home, /tmp), and its logs and keys are owner-only anyway.
    /// </summary>
    public void CreatePrivateFolders()
    {
        if (!Directory.Exists(PrivateRoot) || IsAppFolder(PrivateRoot)) CreateOwnerOnly(PrivateRoot);
        CreateOwnerOnly(Logs);
        CreateOwnerOnly(KeyFolder);
    }

    private bool IsAppFolder(string folder) =>
        !Directory.EnumerateFileSystemEntries(folder).Any() || Directory.Exists(Logs) || File.Exists(SettingsFile) || File.Exists(CredentialsFile);

    /// <summary>Creates <paramref name="folder"/> (and missing parents) as 0700, and narrows it to 0700 if it exists.</summary>
    public static void CreateOwnerOnly(string folder)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(folder); return; }
        Directory.CreateDirectory(folder, OwnerOnlyFolder);
        if ((File.GetUnixFileMode(folder) & ~OwnerOnlyFolder) != 0) File.SetUnixFileMode(folder, OwnerOnlyFolder);
    }

    private static string? Env(string name)
    {
        string? v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : v;
    }
}
