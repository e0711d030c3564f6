/*
 * Keeps a string map in memory and mirrors it to one AES-GCM file. The constructor loads that file
 * once; afterwards Get reads memory alone, and each Set re-encrypts the whole map and hands it to
 * PrivateFile. The key comes from the load, or from the first save, and then stays in a field for
 * later saves.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Settings;

/// <summary>
/// Credentials encrypted with AES-GCM in a file of mode 0600. The 256-bit key lives in its own file
/// (mode 0600, folder 0700) in a different folder, so a copy of the data folder alone reveals nothing.
/// </summary>
public sealed class EncryptedFileCredentialStore : ICredentialStore
{
    private const int NonceSize = 12;
    private const int TagSize = 16;
    /// <summary>
    /// The file holds magic (4 bytes), nonce (12), tag (16), then ciphertext from byte 32; Load and
    /// Save must keep the same order.
    /// </summary>
    private static readonly byte[] Magic = "ARC1"u8.ToArray();

    private readonly string _dataPath;
    private readonly string _keyPath;
    private readonly Log _log;
    private readonly Dictionary<string, string> _values = new();
    private byte[]? _key;

    public EncryptedFileCredentialStore(string dataPath, string keyFolder, Log log)
    {
        _dataPath = dataPath;
        _keyPath = System.IO.Path.Combine(keyFolder, "credentials.key");
        _log = log;
        Load();
    }

    public string Get(string key) => _values.GetValueOrDefault(key) ?? "";

    public void Set(string key, string value)
    {
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(_dataPath)) return;
        if (!File.Exists(_keyPath))
        {
            _log.Warning("Stored credentials cannot be read: their key is missing; starting signed out.");
            return;
        }
        try
        {
            _key = File.ReadAllBytes(_keyPath);
            byte[] blob = File.ReadAllBytes(_dataPath);
            // Checked before slicing: 31 bytes are refused, while 32 pass with an empty
            // ciphertext. The exception goes to the catch below, so a bad format ends as a warning
            // and an empty store.
            if (blob.Length < Magic.Length + NonceSize + TagSize || !blob.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new CryptographicException("unknown format");
            var nonce = blob.AsSpan(Magic.Length, NonceSize);
            var tag = blob.AsSpan(Magic.Length + NonceSize, TagSize);
            var cipher = blob.AsSpan(Magic.Length + NonceSize + TagSize);
            var plain = new byte[cipher.Length];
            // Decrypt throws when the tag does not match, so the JSON parser sees only bytes that
            // were authenticated with this key.
            using (var aes = new AesGcm(_key, TagSize)) aes.Decrypt(nonce, cipher, tag, plain);
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? new();
            foreach (var (k, v) in map) _values[k] = v;
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException or ArgumentException)
        {
            _log.Warning($"Stored credentials cannot be read ({e.GetType().Name}); starting signed out.");
            _values.Clear();
        }
    }

    private void Save()
    {
        try
        {
            _key ??= LoadOrCreateKey();
            byte[] plain = JsonSerializer.SerializeToUtf8Bytes(_values);
            // The key is reused across saves, and GCM loses its protection if a nonce repeats
            // under one key, so each save draws a new one.
            byte[] nonce = RandomNumberGenerator.GetBytes(NonceSize);
            byte[] tag = new byte[TagSize];
            byte[] cipher = new byte[plain.Length];
            using (var aes = new AesGcm(_key, TagSize)) aes.Encrypt(nonce, plain, cipher, tag);
            CryptographicOperations.ZeroMemory(plain);
            byte[] blob = [.. Magic, .. nonce, .. tag, .. cipher];
            PrivateFile.WriteAtomically(_dataPath, blob);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            // The new value stays in memory, and the next Set writes the whole map again.
            _log.Error($"Credentials could not be saved: {e.Message}");
        }
    }

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(_keyPath))
        {
            var existing = File.ReadAllBytes(_keyPath);
            // A key file of another length is replaced by a new key below. That key is written
            // before any data uses it: if the write throws, the field stays null and the data file
            // is left untouched.
            if (existing.Length == 32) return existing;
        }
        byte[] key = RandomNumberGenerator.GetBytes(32);
        PrivateFile.WriteAtomically(_keyPath, key);
        return key;
    }
}
