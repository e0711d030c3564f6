/*
 * Collects samples and works out mean and percentiles anew at each read, so adding stays cheap
 * inside a measuring loop.
 */
namespace ArStudio.ArHead.Bench;

/// <summary>Durations of one measured step, in milliseconds.</summary>
public sealed class Stats(string name)
{
    private readonly List<double> _ms = new();

    public string Name { get; } = name;
    public int Count => _ms.Count;

    public void Add(double ms) => _ms.Add(ms);

    public double Mean => _ms.Count == 0 ? 0 : _ms.Average();

    public double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.Order().ToList();
        // Nearest rank, without interpolation: for 10 samples p = 0.95 gives ceil(9.5) - 1 = 9,
        // the largest. The clamp turns the -1 of p = 0 into the first.
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    public override string ToString() => $"| {Name,-34} | {Count,5} | {Mean,8:0.000} | {Percentile(0.5),8:0.000} | {Percentile(0.95),8:0.000} |";

    public const string Header = "| step                               |     n | mean ms  |  p50 ms  |  p95 ms  |\n|---|---:|---:|---:|---:|";
}
