/*
 * Stores and reads credentials by running an external command-line tool once per operation, with
 * an in-memory cache in front. TryOpen probes the tool before handing out a store. Get asks the
 * tool only for keys not yet cached, and Set writes through to it. All of them go through RunTool,
 * whose null result means the tool did not start or outlasted the timeout.
 */
using System.Diagnostics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Settings;

/// <summary>
/// Credentials in the desktop's Secret Service (GNOME Keyring, KWallet …), reached through
/// libsecret's <c>secret-tool</c>. Secrets travel on standard input, never on a command line.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    private readonly string _tool;
    private readonly Log _log;
    /// <summary>
    /// Has no lock, so Get and Set must not run concurrently; WeChatClient posts its writes to the
    /// owning thread for this reason.
    /// </summary>
    private readonly Dictionary<string, string> _cache = new();

    public SecretServiceCredentialStore(string tool, Log log)
    {
        _tool = tool;
        _log = log;
    }

    /// <summary>The store when a Secret Service answers on this session bus; otherwise null.</summary>
    public static SecretServiceCredentialStore? TryOpen(Log log, string tool = "secret-tool")
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return null;
        var store = new SecretServiceCredentialStore(tool, log);
        // "lookup" exits 1 with nothing on stderr when the item is simply absent.
        var probe = store.RunTool(null, "lookup", "application", "arstudio", "key", "probe");
        // A null probe fails this pattern too, so a missing or hung tool gives no store, as does
        // exit 1 with error text.
        return probe is { ExitCode: 0 or 1, Errors: "" } ? store : null;
    }

    public string Get(string key)
    {
        if (_cache.TryGetValue(key, out var cached)) return cached;
        var r = RunTool(null, "lookup", "application", "arstudio", "key", key);
        string value = r is { ExitCode: 0 } ? r.Value.Output : "";
        if (r is null || (r.Value.ExitCode != 0 && r.Value.Errors != ""))
            _log.Warning($"Secret Service lookup of '{key}' failed: {r?.Errors ?? "secret-tool did not run"}");
        // Absent and failed lookups are cached as "" too, so the next Get of that key starts no
        // process.
        _cache[key] = value;
        return value;
    }

    public void Set(string key, string value)
    {
        // An empty value removes the item; Get reports an absent item as "" anyway.
        var r = value.Length == 0
            ? RunTool(null, "clear", "application", "arstudio", "key", key)
            : RunTool(value, "store", "--label", $"ArStudio {key}", "application", "arstudio", "key", key);
        // The cache changes only on success, so after a failed write Get still returns the earlier
        // value.
        if (r is { ExitCode: 0 }) _cache[key] = value;
        else _log.Error($"Secret Service could not store '{key}': {r?.Errors ?? "secret-tool did not run"}");
    }

    private (int ExitCode, string Output, string Errors)? RunTool(string? input, params string[] args)
    {
        var psi = new ProcessStartInfo(_tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            if (input is not null) p.StandardInput.Write(input);
            // Signals end of input; a tool reading to the end would otherwise wait until the
            // timeout.
            p.StandardInput.Close();
            // Both reads start before the wait, since a child blocked on a full pipe would never
            // exit.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Timeout))
            {
                p.Kill(entireProcessTree: true);
                return null;
            }
            // Only the error text is trimmed, so blank errors equal "" in the callers' checks
            // while a secret keeps its whitespace.
            return (p.ExitCode, output.Result, errors.Result.Trim());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the executable is missing or cannot be run.
            return null;
        }
    }
}
