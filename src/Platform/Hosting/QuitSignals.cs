using System.Runtime.InteropServices;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Hosting;

/// <summary>
/// SIGTERM and SIGINT end the app as quitting does: the frame loop ends and the engine shuts down in order.
/// A second one while that runs ends the process at once, so a stuck shutdown never keeps it alive.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly AppEngine _engine;
    private readonly Action<int> _exitNow;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    /// <param name="exitNow">Ends the process with a status, skipping every exit handler (the C library's _exit by default).</param>
    public QuitSignals(AppEngine engine, Action<int>? exitNow = null)
    {
        _engine = engine;
        _exitNow = exitNow ?? ExitImmediately;
        _registrations = OperatingSystem.IsWindows()
            ? []
            : [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];
    }

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        var (name, number) = context.Signal == PosixSignal.SIGTERM ? ("SIGTERM", 15) : ("SIGINT", 2);
        if (Interlocked.Increment(ref _received) == 1)
        {
            _engine.Log.Info($"{name}: quitting");
            _engine.Quit();
            return;
        }
        _engine.Log.Warning($"{name} again while quitting: exiting now");
        _exitNow(128 + number);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitImmediately(int status);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
