/*
 * Tests the JSON settings store with its .bak copy, and the encrypted credential store with its
 * separate key folder, on real files. The usual course is to write through one store, perhaps
 * damage the file, and open another store on the same path, since only a new store shows what
 * reached the disk. Each test has its own folder and log. The warnings list gathers lines from all
 * stores of a test, so its counts add up over every store opened.
 */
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
        // Errors are collected along with warnings, so an empty list means nothing worse than
        // information was logged.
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
        // Read back from the file alone. 0.25 has an exact binary form, so it can be compared for
        // equality, and the name checks both non-ASCII text and escaped quotes.
        var again = new JsonFileSettingsStore(SettingsPath, _log);
        Assert.Equal((1, 0.25f, "熊猫 \"quoted\""), (again.GetInt("logedin"), again.GetFloat("speed"), again.GetString("name")));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_key_written_with_another_type_reads_as_the_default_of_the_asked_type()
    {
        var s = new JsonFileSettingsStore(SettingsPath, _log);
        s.SetString("k", "7");
        // The text "7" is not converted to a number. A key has one value across the types: setting
        // it as an int below also removes the string.
        Assert.Equal(0, s.GetInt("k"));
        s.SetInt("k", 7);
        Assert.Equal("", s.GetString("k"));
        Assert.Equal(7, new JsonFileSettingsStore(SettingsPath, _log).GetInt("k"));
    }

    /// <summary>Files the store cannot take whole; written byte for byte (Latin-1), so "\xff" is an invalid UTF-8 byte.</summary>
    public static TheoryData<string> UnreadableFiles => new()
    {
        "{\"int\": {\"logedin\": 1",                                  // torn mid-write
        "",                                                             // emptied
        "\0\0\0\0",                                                     // garbage
        "not json",
        "{\"int\": {\"logedin\": 1, \"logedin\": 0}}",                  // duplicate key
        "{\"int\": {\"logedin\": 1}, \"int\": {}}",                     // duplicate section
        "[1, 2]",                                                       // root is not an object
        "{\"int\": {\"logedin\": \"yes\"}}",                            // wrong value type
        "{\"int\": {\"logedin\": null}}",
        "{\"int\": [1]}",                                               // section is not an object
        "{\"float\": {\"speed\": 1e400}}",                              // beyond float: reads as infinity
        "{\"string\": {\"name\": \"\xff\xfe\"}}",                        // not UTF-8
    };

    /// <summary>
    /// Latin-1 maps each character up to 255 to the byte of the same value. Writing UTF-8 instead
    /// would turn \xff into a valid two-byte sequence and the row would no longer test bad input.
    /// </summary>
    private static void WriteRaw(string path, string content) => File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(content));

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_recovered_from_the_last_good_copy_with_one_warning(string unreadable)
    {
        var s = new JsonFileSettingsStore(SettingsPath, _log);
        s.SetInt("logedin", 1);
        s.SetInt("savedFirstRun", 1);   // the copy kept as backup holds logedin = 1
        WriteRaw(SettingsPath, unreadable);
        var recovered = new JsonFileSettingsStore(SettingsPath, _log);
        // In the row where the duplicate "logedin" ends in 0, reading 1 shows that the value came
        // from the backup and not from the damaged file.
        Assert.Equal(1, recovered.GetInt("logedin"));
        Assert.Single(_warnings);
        Assert.Contains("recovered", _warnings[0]);
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_with_an_unreadable_or_no_backup_starts_empty_with_one_warning(string unreadable)
    {
        WriteRaw(SettingsPath, unreadable);
        // No backup exists yet. Several rows contain "logedin": 1, so reading 0 shows that nothing
        // is salvaged from a file that is unreadable as a whole.
        Assert.Equal(0, new JsonFileSettingsStore(SettingsPath, _log).GetInt("logedin"));
        WriteRaw(SettingsPath + ".bak", unreadable);
        Assert.Equal(0, new JsonFileSettingsStore(SettingsPath, _log).GetInt("logedin"));
        // One warning for each store opened, also for the second, which found two bad files.
        Assert.Equal(2, _warnings.Count);
    }

    [Fact]
    public void After_a_recovery_the_next_saves_keep_the_good_copy_as_backup_and_never_the_corrupt_one()
    {
        var s = new JsonFileSettingsStore(SettingsPath, _log);
        s.SetInt("logedin", 1);
        s.SetInt("savedFirstRun", 1);
        // The duplicate key makes the file unreadable, while the backup from the second save still
        // holds logedin = 1.
        File.WriteAllText(SettingsPath, "{\"int\": {\"a\": 1, \"a\": 2}}");

        var recovered = new JsonFileSettingsStore(SettingsPath, _log);
        // The main file is still the corrupt one at this save. Rotating it as usual would
        // overwrite the only good copy.
        recovered.SetString("name", "after");
        // Opens the backup as a settings file of its own to see what it holds.
        Assert.Equal(1, new JsonFileSettingsStore(SettingsPath + ".bak", _log).GetInt("logedin"));
        Assert.Equal("after", new JsonFileSettingsStore(SettingsPath, _log).GetString("name"));

        // Once a good file is written, saving rotates it as usual.
        recovered.SetString("name", "later");
        // The save of "later" found a good main file holding "after" and moved that to the backup.
        Assert.Equal("after", new JsonFileSettingsStore(SettingsPath + ".bak", _log).GetString("name"));
        Assert.Single(_warnings);
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities, so such a value must be stopped before it
    /// reaches a save.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_without_a_json_form_is_refused_with_a_warning_and_saving_goes_on(float bad)
    {
        var s = new JsonFileSettingsStore(SettingsPath, _log);
        s.SetFloat("speed", 0.5f);
        s.SetFloat("speed", bad);
        s.SetFloat("other", bad);
        s.SetInt("logedin", 1);

        var again = new JsonFileSettingsStore(SettingsPath, _log);
        // The refused values change nothing: "speed" keeps 0.5 and "other" is never created, while
        // the int set afterwards is saved.
        Assert.Equal((0.5f, false, 1), (again.GetFloat("speed"), again.HasKey("other"), again.GetInt("logedin")));
        Assert.Equal(2, _warnings.Count);
        Assert.All(_warnings, w => Assert.Contains("refused", w));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    [Fact]
    public void After_an_out_of_range_number_is_read_saving_still_works_and_leaves_no_temporary_file()
    {
        var s = new JsonFileSettingsStore(SettingsPath, _log);
        // Two saves are needed: the second one puts the file with speed = 0.25 into the backup.
        s.SetFloat("speed", 0.25f);
        s.SetInt("savedFirstRun", 1);
        File.WriteAllText(SettingsPath, "{\"float\": {\"speed\": 1e400}}");

        // This store recovers 0.25 from the backup and then saves. Had it kept the infinity that
        // 1e400 reads as, there would be no JSON form to write.
        new JsonFileSettingsStore(SettingsPath, _log).SetInt("logedin", 1);
        var again = new JsonFileSettingsStore(SettingsPath, _log);
        Assert.Equal((0.25f, 1), (again.GetFloat("speed"), again.GetInt("logedin")));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    [Fact]
    public void A_save_that_fails_is_logged_leaves_no_temporary_file_and_keeps_the_values()
    {
        Directory.CreateDirectory(SettingsPath);   // the file cannot replace a folder
        var s = new JsonFileSettingsStore(SettingsPath, _log);
        s.SetInt("logedin", 1);
        // The value lives on in memory although no file could be written.
        Assert.Equal(1, s.GetInt("logedin"));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Contains(_warnings, w => w.Contains("could not be saved"));
    }

    [Fact]
    public void Credentials_are_encrypted_at_rest_owner_only_and_their_key_lives_elsewhere()
    {
        string data = Path.Combine(_dir, "data", "credentials.bin");
        string keys = Path.Combine(_dir, "keys");
        var c = new EncryptedFileCredentialStore(data, keys, _log);
        // Neither the data folder nor the key folder exists yet, and reading must still give an
        // empty string.
        Assert.Equal("", c.Get("token"));
        c.Set("token", "secret-session-token-123");

        Assert.Equal("secret-session-token-123", new EncryptedFileCredentialStore(data, keys, _log).Get("token"));
        // The file is binary, but ASCII text stored in the clear would still show up when it is
        // read as text.
        Assert.DoesNotContain("secret-session-token", File.ReadAllText(data));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(data));
        string keyFile = Path.Combine(keys, "credentials.key");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // A folder also needs the execute bit, or its owner could not open the files in it.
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
            // XOR with a nonzero value always changes the byte, so the file is sure to differ from
            // what was written.
            bytes[^1] ^= 0x55;
            File.WriteAllBytes(data, bytes);
        }
        else File.Delete(Path.Combine(keys, "credentials.key"));

        var c = new EncryptedFileCredentialStore(data, keys, _log);
        Assert.Equal("", c.Get("token"));
        // Counted before the next Set, so it covers opening and reading the damaged store only.
        Assert.Single(_warnings);
        Assert.DoesNotContain(_warnings, w => w.Contains("abc"));
        // The store must be usable again afterwards: a new secret is saved and can be read by
        // another store, even where the key file was lost.
        c.Set("token", "new");
        Assert.Equal("new", new EncryptedFileCredentialStore(data, keys, _log).Get("token"));
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
