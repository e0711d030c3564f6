using System.Diagnostics;

namespace ArStudio.Platform.Recording;

/// <summary>
/// A pausable real-time clock in nanoseconds: it counts only while running, so a recording stamped by it has no
/// gap where it was paused.
/// </summary>
public sealed class RecordingClock
{
    private readonly Func<long> _now;
    private long _accumulated;
    private long _runningSince;
    private bool _paused;

    /// <param name="paused">Whether the new clock starts paused.</param>
    /// <param name="now">The time source in nanoseconds (a monotonic one by default).</param>
    public RecordingClock(bool paused = false, Func<long>? now = null)
    {
        _now = now ?? MonotonicNanoseconds;
        _paused = paused;
        _runningSince = _now();
    }

    /// <summary>Nanoseconds counted while running.</summary>
    public long Timestamp
    {
        get
        {
            lock (this) return _paused ? _accumulated : _accumulated + (_now() - _runningSince);
        }
    }

    public bool Paused
    {
        get { lock (this) return _paused; }
        set
        {
            lock (this)
            {
                if (value == _paused) return;
                long now = _now();
                if (value) _accumulated += now - _runningSince;
                else _runningSince = now;
                _paused = value;
            }
        }
    }

    private static long MonotonicNanoseconds() =>
        (long)(Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency));
}
