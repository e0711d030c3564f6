using ArStudio.Platform.Engine;
using ArStudio.Platform.Settings;

namespace ArStudio.Platform.Tests.Settings;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("arstudio-settings-").FullName;
    private readonly List<string> _warnings = new();
    private readonly Log _log;

    public SettingsStoreTests()
    {
        _log = new Log(null, LogLevel.Info, TextWriter.Null);
        _log.AddListener((level, line) => { if (level >= LogLevel.Warning) _warnings.Add(line); });
    }

    private string SettingsPath => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_as_defaults()
    {
        var s = new JsonFileSettingsStore(SettingsPath, _log);
        Assert.Equal((0, 0f, ""), (s.GetInt("logedin"), s.GetFloat("x"), s.GetString("name")));
        s.SetInt("logedin", 1);
        s.SetFloat("speed", 0.25f);
        s.SetString("name", "熊猫 \"quoted\"");
        var again = new JsonFileSettingsStore(SettingsPath, _log);
        Assert.Equal((1, 0.25f, "熊猫 \"quoted\""), (again.GetInt("logedin"), again.GetFloat("speed"), again.GetString("name")));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_key_written_with_another_type_reads_as_the_default_of_the_asked_type()
    {
        var s = new JsonFileSettingsStore(SettingsPath, _log);
        s.SetString("k", "7");
        Assert.Equal(0, s.GetInt("k"));
        s.SetInt("k", 7);
        Assert.Equal("", s.GetString("k"));
        Assert.Equal(7, new JsonFileSettingsStore(SettingsPath, _log).GetInt("k"));
    }

    [Theory]
    [InlineData("{\"int\": {\"logedin\": 1")]   // torn mid-write
    [InlineData("")]                            // emptied
    [InlineData("\0\0\0\0")]                    // garbage
    public void A_torn_file_is_recovered_from_the_last_good_copy(string torn)
    {
        var s = new JsonFileSettingsStore(SettingsPath, _log);
        s.SetInt("logedin", 1);
        s.SetInt("savedFirstRun", 1);   // the copy kept as backup holds logedin = 1
        File.WriteAllText(SettingsPath, torn);
        var recovered = new JsonFileSettingsStore(SettingsPath, _log);
        Assert.Equal(1, recovered.GetInt("logedin"));
        Assert.Contains(_warnings, w => w.Contains("recovered"));
    }

    [Fact]
    public void An_unreadable_file_with_no_backup_starts_empty_with_a_warning()
    {
        File.WriteAllText(SettingsPath, "not json");
        var s = new JsonFileSettingsStore(SettingsPath, _log);
        Assert.Equal(0, s.GetInt("logedin"));
        Assert.Single(_warnings);
    }

    [Fact]
    public void Credentials_are_encrypted_at_rest_owner_only_and_their_key_lives_elsewhere()
    {
        string data = Path.Combine(_dir, "data", "credentials.bin");
        string keys = Path.Combine(_dir, "keys");
        var c = new EncryptedFileCredentialStore(data, keys, _log);
        Assert.Equal("", c.Get("token"));
        c.Set("token", "secret-session-token-123");

        Assert.Equal("secret-session-token-123", new EncryptedFileCredentialStore(data, keys, _log).Get("token"));
        Assert.DoesNotContain("secret-session-token", File.ReadAllText(data));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(data));
        string keyFile = Path.Combine(keys, "credentials.key");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
        Assert.NotEqual(Path.GetDirectoryName(data), Path.GetDirectoryName(keyFile));
    }

    [Theory]
    [InlineData("tamper")]
    [InlineData("lose key")]
    public void Credentials_that_cannot_be_decrypted_read_as_signed_out_without_a_crash(string damage)
    {
        string data = Path.Combine(_dir, "credentials.bin");
        string keys = Path.Combine(_dir, "keys");
        new EncryptedFileCredentialStore(data, keys, _log).Set("token", "abc");
        if (damage == "tamper")
        {
            var bytes = File.ReadAllBytes(data);
            bytes[^1] ^= 0x55;
            File.WriteAllBytes(data, bytes);
        }
        else File.Delete(Path.Combine(keys, "credentials.key"));

        var c = new EncryptedFileCredentialStore(data, keys, _log);
        Assert.Equal("", c.Get("token"));
        Assert.Single(_warnings);
        Assert.DoesNotContain(_warnings, w => w.Contains("abc"));
        c.Set("token", "new");
        Assert.Equal("new", new EncryptedFileCredentialStore(data, keys, _log).Get("token"));
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
