using System.Diagnostics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Host;

/// <summary>
/// Opens http and https URLs with the desktop's URL handler ("xdg-open"), passing the URL as one
/// argument without a shell. Other schemes (file:, javascript:, custom handlers) are refused, since
/// the URLs come from content and links. The handler tells only by its exit code that no browser took the URL,
/// so that is awaited off the caller's thread.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public const string Handler = "xdg-open";

    private readonly Log _log;
    private readonly Func<ProcessStartInfo, Task<int>?> _start;

    /// <param name="start">Starts the handler process and gives its exit code to come (null: not started); the default really starts it.</param>
    public SystemUrlOpener(Log log, Func<ProcessStartInfo, Task<int>?>? start = null)
    {
        _log = log;
        _start = start ?? StartProcess;
    }

    public static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public bool Open(string url, Action<string>? failed = null)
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
            if (_start(info) is not { } exit) return false;
            _log.Info($"Opening {url} with {Handler}");
            exit.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully && t.Result == 0) return;
                string why = t.IsCompletedSuccessfully ? $"{Handler} ended with exit code {t.Result} (no browser took it)" : $"{Handler} failed: {t.Exception?.GetBaseException().Message}";
                _log.Warning($"Could not open {url}: {why}");
                failed?.Invoke(why);
            }, TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Error($"Could not open {url}: {e.Message}");
            return false;
        }
    }

    private static Task<int>? StartProcess(ProcessStartInfo info)
    {
        var process = Process.Start(info);
        if (process is null) return null;
        return process.WaitForExitAsync().ContinueWith(_ =>
        {
            using (process) return process.ExitCode;
        }, TaskScheduler.Default);
    }
}
