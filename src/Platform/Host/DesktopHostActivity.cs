using System.Diagnostics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Host;

/// <summary>
/// The desktop stands in for the phone's host activity: it has no activity of its own to open
/// ("startMyActivity" logs one line), and starts other apps from their desktop entries, directly
/// and without a shell.
/// </summary>
public sealed class DesktopHostActivity : IHostActivity
{
    private readonly Log _log;
    private readonly IPackageManager _packages;

    public DesktopHostActivity(Log log, IPackageManager packages)
    {
        _log = log;
        _packages = packages;
    }

    public void startMyActivity() => _log.Info("startMyActivity: the desktop host has no activity of its own to open");

    public bool HasActivityOfItsOwn => false;

    public IPackageManager getPackageManager() => _packages;

    public void startActivity(LaunchIntent intent)
    {
        var info = new ProcessStartInfo(intent.Program) { UseShellExecute = false };
        foreach (var a in intent.Arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            _log.Info($"Started app '{intent.Package}'");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Error($"Starting app '{intent.Package}' failed: {e.Message}");
        }
    }
}
