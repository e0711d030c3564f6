using System.Diagnostics;

namespace ArStudio.App.Tests.Launch;

/// <summary>The built app as a child process (ArStudio.dll beside the tests).</summary>
public static class AppProcess
{
    public static ProcessStartInfo StartInfo(Action<ProcessStartInfo>? adjust, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        adjust?.Invoke(psi);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ArStudio.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs the app to its end (two minutes at most); its exit code and standard error (and, when it failed, its output).</summary>
    public static (int ExitCode, string Errors) Run(params string[] args) => Run(null, args);

    public static (int ExitCode, string Errors) Run(Action<ProcessStartInfo>? adjust, params string[] args)
    {
        using var p = Process.Start(StartInfo(adjust, args))!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); return (-1, "timed out"); }
        // A failed run's output holds what raylib printed.
        return (p.ExitCode, p.ExitCode == 0 ? stderr.Result : stderr.Result + stdout);
    }
}
