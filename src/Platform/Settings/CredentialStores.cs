using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Settings;

/// <summary>Picks the protected credential store for this desktop.</summary>
public static class CredentialStores
{
    public static ICredentialStore Open(AppFolders folders, Log log) =>
        new EncryptedFileCredentialStore(folders.CredentialsFile, folders.KeyFolder, log);
}
