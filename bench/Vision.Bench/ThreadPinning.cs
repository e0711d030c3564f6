using System.ComponentModel;
using System.Runtime.InteropServices;

namespace ArStudio.Vision.Bench;

/// <summary>
/// Pins every thread of this process to one CPU core. Process.ProcessorAffinity would pin only
/// the main thread on Linux; threads started after this call inherit the pin from their creators.
/// </summary>
public static partial class ThreadPinning
{
    private const int NoSuchThread = 3; // ESRCH: the thread ended meanwhile

    /// <summary>Pins the threads that exist now; returns how many.</summary>
    public static unsafe int PinAll(int core)
    {
        ulong mask = 1UL << core;
        int pinned = 0;
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            if (sched_setaffinity(int.Parse(Path.GetFileName(task)), sizeof(ulong), &mask) == 0)
                pinned++;
            else if (Marshal.GetLastPInvokeError() != NoSuchThread)
                throw new Win32Exception(Marshal.GetLastPInvokeError());
        }
        return pinned;
    }

    /// <summary>The distinct core lists the kernel allows this process's threads, e.g. ["2"] when all are pinned.</summary>
    public static IReadOnlyList<string> AllowedCores() =>
    [
        .. Directory.GetDirectories("/proc/self/task")
            .SelectMany(task => File.ReadLines(Path.Combine(task, "status")).Where(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal)))
            .Select(line => line["Cpus_allowed_list:".Length..].Trim())
            .Distinct(),
    ];

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int sched_setaffinity(int tid, nint size, ulong* mask);
}
