using System.Globalization;
using ArStudio.Vision.Bench;
using ArStudio.Vision.Landmarks;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

// One run: the native C++ benchmark, then the managed one, then the ratio of each step.
Dictionary<string, double> native = NativeBenchmark.Run();
var config = DefaultConfig.Instance.AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(12));
Summary[] summaries = BenchmarkRunner.Run([typeof(StepBenchmarks), typeof(FittingBenchmarks)], config);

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
    managed[key] = report.ResultStatistics!.Median;
}

Console.WriteLine();
Console.WriteLine($"Vision steps on a 640x480 frame (median ns per call; shim build: {(FaceLandmarkDetector.UsesAvx2 ? "AVX2" : "baseline")})");
Console.WriteLine($"{"step",-40} {"C#",12} {"C++",12} {"C#/C++",8}");
foreach (var (step, nativeNs) in native)
{
    string ratio = managed.TryGetValue(step, out double ns) ? (ns / nativeNs).ToString("F3", CultureInfo.InvariantCulture) : "-";
    Console.WriteLine($"{step,-40} {ns,12:F0} {nativeNs,12:F0} {ratio,8}");
}
