using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ArStudio.Platform.Hosting;

/// <summary>
/// Where a drawn frame's time goes, phase by phase (for benchmarks). The GPU's queued work is finished at every
/// phase boundary so that a software rasteriser's cost lands in the phase that asked for it; that takes away the
/// overlap between the rasteriser's threads and the next phase, so a timed frame is slower than an untimed one.
/// </summary>
public sealed class DrawPhaseClock
{
    private readonly Dictionary<string, List<double>> _phases = new();
    private readonly List<string> _order = new();
    private readonly Dictionary<string, List<double>> _counts = new();
    private long _mark;

    /// <summary>Phase names in the order they were first timed.</summary>
    public IReadOnlyList<string> Phases => _order;

    /// <summary>The durations of <paramref name="phase"/>, in milliseconds, one a drawn frame.</summary>
    public IReadOnlyList<double> Durations(string phase) => _phases.TryGetValue(phase, out var list) ? list : [];

    /// <summary>What was counted per drawn frame (e.g. the UI's draw operations), by name.</summary>
    public IReadOnlyDictionary<string, List<double>> Counts => _counts;

    /// <summary>Forgets what was timed (after a warm-up).</summary>
    public void Reset()
    {
        _phases.Clear();
        _order.Clear();
        _counts.Clear();
    }

    internal void Count(string name, double value)
    {
        if (!_counts.TryGetValue(name, out var list)) _counts[name] = list = new List<double>();
        list.Add(value);
    }

    internal void Start()
    {
        Finish();
        _mark = Stopwatch.GetTimestamp();
    }

    internal void Lap(string phase)
    {
        Finish();
        long now = Stopwatch.GetTimestamp();
        if (!_phases.TryGetValue(phase, out var list))
        {
            _phases[phase] = list = new List<double>();
            _order.Add(phase);
        }
        list.Add(Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds);
        _mark = now;
    }

    private static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        GlFinish();
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
