using System.Diagnostics;

namespace ArStudio.TestSupport;

/// <summary>
/// File systems a test mounts to meet a fault for real: a small tmpfs that fills up, a read-only one, a bind mount
/// that gives a folder a second name. Mounting needs root (as CI runs); <see cref="Available"/> tells whether it works here.
/// </summary>
public sealed class Mounts : IDisposable
{
    private readonly List<string> mounted = [];

    public static bool Available { get; } = Probe();

    /// <summary>A tmpfs of <paramref name="bytes"/> at <paramref name="folder"/> (made when missing), read-only when asked.</summary>
    public string Tmpfs(string folder, long bytes, bool readOnly = false)
    {
        Directory.CreateDirectory(folder);
        Mount("-t", "tmpfs", "-o", $"size={bytes}{(readOnly ? ",ro" : "")}", "tmpfs", folder);
        return folder;
    }

    /// <summary>Shows <paramref name="source"/> again at <paramref name="alias"/> (made when missing).</summary>
    public string Bind(string source, string alias)
    {
        Directory.CreateDirectory(alias);
        Mount("--bind", source, alias);
        return alias;
    }

    /// <summary>Fills the file system of <paramref name="folder"/> to the last byte.</summary>
    public static void Fill(string folder)
    {
        using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        foreach (string folder in Enumerable.Reverse(mounted))
            Run("umount", "-l", folder);
        mounted.Clear();
    }

    private void Mount(params string[] args)
    {
        var (code, error) = Run("mount", args);
        if (code != 0)
            throw new InvalidOperationException($"mount {string.Join(' ', args)} failed: {error}");
        mounted.Add(args[^1]);
    }

    private static (int Code, string Error) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, error.Trim());
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        string folder = Directory.CreateTempSubdirectory("arstudio-mount-probe-").FullName;
        try
        {
            using var probe = new Mounts();
            probe.Tmpfs(folder, 4096);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
        finally
        {
            try { Directory.Delete(folder); } catch (IOException) { }
        }
    }
}
