using System.Diagnostics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Host;

/// <summary>
/// Opens http and https URLs with the desktop's URL handler ("xdg-open"), passing the URL as one
/// argument without a shell. Other schemes (file:, javascript:, custom handlers) are refused, since
/// the URLs come from content and links.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public const string Handler = "xdg-open";

    private readonly Log _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the handler process; the default really starts it.</param>
    public SystemUrlOpener(Log log, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log;
        _start = start ?? StartProcess;
    }

    public static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public bool Open(string url)
    {
        if (!IsWebUrl(url))
        {
            _log.Warning($"Not opening '{url}': only http and https addresses are opened");
            return false;
        }
        var info = new ProcessStartInfo(Handler) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        try
        {
            if (!_start(info)) return false;
            _log.Info($"Opened {url}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Error($"Could not open {url}: {e.Message}");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
