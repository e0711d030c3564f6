using System.Globalization;
using ArStudio.Vision.Bench;
using ArStudio.Vision.Landmarks;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

// One run: the native C++ benchmark, then the managed one, then the ratio of each step.
// A model's fitting speed moves from one process to the next by up to ±30 % (where its memory
// lands, what else the machine runs): both sides run each step in several processes pinned to
// one core, the native ones before and after the managed ones, and each side keeps the median
// over its processes of the per-process medians.
List<Dictionary<string, double>> native = NativeBenchmark.Run(Launches, Core);
var config = DefaultConfig.Instance.AddJob(Job.Default.WithLaunchCount(Launches).WithWarmupCount(3).WithIterationCount(10)
    .WithAffinity(new IntPtr(1L << Core)));
Summary[] summaries = BenchmarkRunner.Run([typeof(StepBenchmarks), typeof(FittingBenchmarks)], config);
native.AddRange(NativeBenchmark.Run(Launches, Core));

var managed = new Dictionary<string, double>();
foreach (Summary summary in summaries)
foreach (BenchmarkReport report in summary.Reports.Where(r => r.ResultStatistics != null))
{
    string method = report.BenchmarkCase.Descriptor.WorkloadMethod.Name;
    string key = method switch
    {
        "DetectGrey" => "detect_grey",
        "DetectRgba" => "detect_rgba",
        "Solve" => "solve",
        "Frame" => "frame",
        _ => "fit:" + report.BenchmarkCase.Parameters["Model"],
    };
    managed[key] = Median(report.AllMeasurements
        .Where(m => m.IterationMode == IterationMode.Workload && m.IterationStage == IterationStage.Actual)
        .GroupBy(m => m.LaunchIndex)
        .Select(launch => Median(launch.Select(m => m.Nanoseconds / m.Operations))));
}

Console.WriteLine();
Console.WriteLine($"Vision steps on a 640x480 frame (ns per call, median over processes; shim build: {(FaceLandmarkDetector.UsesAvx2 ? "AVX2" : "baseline")})");
Console.WriteLine($"{"step",-40} {"C#",12} {"C++",12} {"C#/C++",8}");
foreach (string step in native[0].Keys)
{
    double nativeNs = Median(native.Select(run => run[step]));
    string ratio = managed.TryGetValue(step, out double ns) ? (ns / nativeNs).ToString("F3", CultureInfo.InvariantCulture) : "-";
    Console.WriteLine($"{step,-40} {ns,12:F0} {nativeNs,12:F0} {ratio,8}");
}

static double Median(IEnumerable<double> values)
{
    double[] sorted = [.. values.Order()];
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

internal partial class Program
{
    private const int Launches = 5;
    private const int Core = 2;
}
