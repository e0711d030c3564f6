using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Settings;

/// <summary>Picks the protected credential store: the desktop's Secret Service where one runs, else the encrypted file.</summary>
public static class CredentialStores
{
    public static ICredentialStore Open(AppFolders folders, Log log)
    {
        if (SecretServiceCredentialStore.TryOpen(log) is { } keyring)
        {
            log.Info("Credentials are kept in the desktop's Secret Service");
            return keyring;
        }
        return new EncryptedFileCredentialStore(folders.CredentialsFile, folders.KeyFolder, log);
    }
}
