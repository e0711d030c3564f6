using ArStudio.Tools.SampleVideo;
using System.Diagnostics;
using ArStudio.Vision;
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>How far one model's points lie from the corresponding points of the 68-point model, and how fast it fits (on the first face).</summary>
public sealed record ModelComparison(string Model, int Faces, double MeanPixels, double P95Pixels, double MeanPercentIod, double P95PercentIod, double FitMicroseconds)
{
    /// <summary>
    /// Fits <paramref name="modelPath"/> in every sample's rectangle and compares each point
    /// with the reference (its 68-point counterpart, or the midpoint of two).
    /// </summary>
    public static ModelComparison Measure(string modelPath, IReadOnlyList<FaceSample> samples, IVisionLog log)
    {
        using var detector = new FaceLandmarkDetector(modelPath, log);
        LandmarkLayout layout = LandmarkLayout.ForCount(detector.PartCount)
            ?? throw new InvalidDataException($"{modelPath}: {detector.PartCount} points is no known layout.");
        var pixels = new List<double>();
        var percents = new List<double>();
        var points = new Point2f[detector.PartCount];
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
        }
        return new ModelComparison(Path.GetFileName(modelPath), samples.Count, pixels.Average(), Percentiles.Of(pixels, 0.95),
            percents.Average(), Percentiles.Of(percents, 0.95), FitTime(detector, samples[0].Image, samples[0].Rect));
    }

    /// <summary>Microseconds a fit: the best of three half-second runs of repeated fits on one face.</summary>
    public static double FitTime(FaceLandmarkDetector detector, Mat image, FaceRect face)
    {
        detector.SetImage(image);
        var points = new Point2f[detector.PartCount];
        double best = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var watch = Stopwatch.StartNew();
            int fits = 0;
            while (watch.ElapsedMilliseconds < 500)
            {
                detector.FitLandmarks(face, points);
                fits++;
            }
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds * 1000 / fits);
        }
        return best;
    }

}
