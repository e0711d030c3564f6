using System.Diagnostics;
using ArStudio.Vision;
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>How far one model's points lie from the corresponding points of the 68-point model, and how fast it fits.</summary>
public sealed record ModelComparison(string Model, int Faces, double MeanPixels, double P95Pixels, double MeanPercentIod, double P95PercentIod, double FitMicroseconds)
{
    /// <summary>
    /// Fits <paramref name="modelPath"/> in every sample's rectangle and compares each point
    /// with the reference (its 68-point counterpart, or the midpoint of two).
    /// </summary>
    public static ModelComparison Measure(string modelPath, IReadOnlyList<FaceSample> samples, IVisionLog log, int timingRepeats = 5)
    {
        using var detector = new FaceLandmarkDetector(modelPath, log);
        LandmarkLayout layout = LandmarkLayout.ForCount(detector.PartCount)
            ?? throw new InvalidDataException($"{modelPath}: {detector.PartCount} points is no known layout.");
        var pixels = new List<double>();
        var percents = new List<double>();
        var points = new Point2f[detector.PartCount];
        long ticks = 0;
        int fits = 0;
        foreach (FaceSample sample in samples)
        {
            detector.SetImage(sample.Image);
            detector.FitLandmarks(sample.Rect, points);
            Point2f[] expected = layout.From68(sample.Reference68);
            double iod = LandmarkLayout.InterOcularDistance(sample.Reference68);
            for (int i = 0; i < points.Length; i++)
            {
                double d = Point2f.Distance(points[i], expected[i]);
                pixels.Add(d);
                percents.Add(100 * d / iod);
            }
            var watch = Stopwatch.StartNew();
            for (int r = 0; r < timingRepeats; r++)
                detector.FitLandmarks(sample.Rect, points);
            ticks += watch.ElapsedTicks;
            fits += timingRepeats;
        }
        return new ModelComparison(Path.GetFileName(modelPath), samples.Count, pixels.Average(), Percentile(pixels, 0.95),
            percents.Average(), Percentile(percents, 0.95), ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, fits));
    }

    public static double Percentile(IEnumerable<double> values, double q)
    {
        double[] sorted = [.. values.Order()];
        if (sorted.Length == 0)
            return double.NaN;
        double rank = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
