namespace ArStudio.Tools.SampleVideo;

/// <summary>Percentiles of measured values, interpolated linearly between ranks, as the accuracy reports state them.</summary>
public static class Percentiles
{
    /// <summary>The <paramref name="q"/> quantile (0…1) of unsorted values; NaN when there are none.</summary>
    public static double Of(IEnumerable<double> values, double q)
    {
        double[] sorted = [.. values.Order()];
        if (sorted.Length == 0)
            return double.NaN;
        double rank = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
