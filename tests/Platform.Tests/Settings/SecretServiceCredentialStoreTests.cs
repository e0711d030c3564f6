/*
 * Tests a credential store that keeps its secrets by running the secret-tool command, here a bash
 * script with the same lookup, store and clear commands. Script, items and call log lie in a
 * temporary folder made for each test, so a second store over that folder sees what the first one
 * saved.
 */
using ArStudio.Platform.Engine;
using ArStudio.Platform.Settings;

namespace ArStudio.Platform.Tests.Settings;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class SecretServiceCredentialStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("arstudio-keyring-").FullName;
    private readonly Log _log = new(null, LogLevel.Info, TextWriter.Null);

    // A stand-in for libsecret's secret-tool: items are files named after the "key" attribute;
    // every command line is appended to calls.txt.
    private string FakeTool(bool broken = false)
    {
        string path = Path.Combine(_dir, "secret-tool");
        // With two dollar signs only double braces are filled in, so the shell's own ${@: -1}
        // stays as it is. It takes the last argument as the key. A broken tool exits with 1 before
        // it handles any command.
        File.WriteAllText(path, $$"""
            #!/usr/bin/env bash
            echo "$@" >> "{{_dir}}/calls.txt"
            {{(broken ? "echo 'Cannot autolaunch D-Bus without X11' >&2; exit 1" : "")}}
            key="${@: -1}"
            item="{{_dir}}/item-$key"
            case "$1" in
              lookup) [ -f "$item" ] || exit 1; cat "$item" ;;
              store) cat > "$item" ;;
              clear) rm -f "$item" ;;
            esac
            """);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void Secrets_round_trip_through_standard_input_and_never_appear_on_a_command_line()
    {
        var store = new SecretServiceCredentialStore(FakeTool(), _log);
        // The script's lookup exits with 1 when there is no item, and the store turns that into an
        // empty string.
        Assert.Equal("", store.Get("token"));
        store.Set("token", "s3cr3t-value");
        // A new store has to ask the tool, so the value cannot come from memory. Calling FakeTool
        // again rewrites the script but leaves the items.
        Assert.Equal("s3cr3t-value", new SecretServiceCredentialStore(FakeTool(), _log).Get("token"));
        store.Set("token", "");
        Assert.Equal("", new SecretServiceCredentialStore(FakeTool(), _log).Get("token"));
        Assert.DoesNotContain("s3cr3t", File.ReadAllText(Path.Combine(_dir, "calls.txt")));
    }

    [Fact]
    public void A_session_without_a_working_secret_service_is_not_used()
    {
        // The variable belongs to the whole process, so it must not outlive this test even when an
        // assertion fails.
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", "unix:path=/nonexistent");
        try
        {
            Assert.Null(SecretServiceCredentialStore.TryOpen(_log, FakeTool(broken: true)));
            Assert.Null(SecretServiceCredentialStore.TryOpen(_log, Path.Combine(_dir, "no-such-tool")));
            Assert.NotNull(SecretServiceCredentialStore.TryOpen(_log, FakeTool()));
        }
        finally { Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", null); }
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
