using System.Globalization;
using ArStudio.Vision.Bench;
using ArStudio.Vision.Landmarks;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Mathematics;
using BenchmarkDotNet.Order;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Perfolizer.Horology;

// Every step's C++ baseline and C# path in this one process, pinned to one core, on the same
// loaded detector and shape predictors: where a large model's memory lands moves its fitting
// speed by 10-30 % from one load to the next, and both sides timing one load cancels that.
// What the rest of the machine does still moves a fit by as much for seconds at a time, so the
// whole set runs in many short rounds, the side that goes first alternating, and each step
// keeps the median of its rounds' ratios (BenchmarkDotNet's Ratio: the mean of C# / C++).
int pinned = ThreadPinning.PinAll(Core);
string loadBefore = File.ReadAllText("/proc/loadavg").Trim();
var job = Job.Default.WithToolchain(InProcessNoEmitToolchain.Instance)
    .WithWarmupCount(2).WithIterationCount(6).WithIterationTime(TimeInterval.FromMilliseconds(100)).WithUnrollFactor(1);
var steps = new Dictionary<string, List<(double Managed, double Native, double Ratio)>>();
for (int round = 0; round < Rounds; round++)
{
    // Declared order runs Native first, alphabetical order Managed first.
    var order = new DefaultOrderer(methodOrderPolicy: round % 2 == 0 ? MethodOrderPolicy.Declared : MethodOrderPolicy.Alphabetical);
    Summary[] summaries = BenchmarkRunner.Run(
        [typeof(DetectionBenchmarks), typeof(FittingBenchmarks), typeof(SubPixelFitBenchmarks), typeof(SolveBenchmarks), typeof(FrameBenchmarks)],
        DefaultConfig.Instance.AddJob(job).WithOrderer(order));
    foreach (Summary summary in summaries)
    foreach (var group in summary.BenchmarksCases.GroupBy(summary.GetLogicalGroupKey))
    {
        Statistics managed = Result(summary, group.Single(c => !c.Descriptor.Baseline));
        Statistics native = Result(summary, group.Single(c => c.Descriptor.Baseline));
        string step = Step(group.First());
        if (!steps.TryGetValue(step, out var results))
            steps[step] = results = [];
        results.Add((managed.Mean, native.Mean, Statistics.Divide(managed, native).Mean));
    }
}
string loadAfter = File.ReadAllText("/proc/loadavg").Trim();
SharedObjects.Release();

Console.WriteLine();
Console.WriteLine($"Vision steps on a 640x480 frame in one process; shim build: {(FaceLandmarkDetector.UsesAvx2 ? "AVX2" : "baseline")}");
Console.WriteLine($"{pinned} threads pinned to core {Core}; cores allowed at the end: {string.Join(" | ", ThreadPinning.AllowedCores())}");
Console.WriteLine($"load average before: {loadBefore}; after: {loadAfter}");
Console.WriteLine("C# and C++: ns per call, median of the rounds' means; C#/C++: median of the rounds' ratios, then each round's");
Console.WriteLine($"{"step",-36} {"C#",10} {"C++",10} {"C#/C++",7}  rounds");
foreach ((string step, var results) in steps)
{
    string rounds = string.Join(" ", results.Select(r => F(r.Ratio, "F3")));
    Console.WriteLine($"{step,-36} {F(Median(results.Select(r => r.Managed)), "F0"),10} {F(Median(results.Select(r => r.Native)), "F0"),10} " +
        $"{F(Median(results.Select(r => r.Ratio)), "F3"),7}  {rounds}");
}

static Statistics Result(Summary summary, BenchmarkCase benchmark) =>
    summary[benchmark]?.ResultStatistics ?? throw new InvalidOperationException($"{benchmark.DisplayInfo} has no result");

static string Step(BenchmarkCase benchmark) => benchmark.Descriptor.Type.Name switch
{
    nameof(DetectionBenchmarks) => "detect_" + benchmark.Parameters["Input"],
    nameof(FittingBenchmarks) => "fit:" + benchmark.Parameters["Model"],
    // Here the "C#" column is the sub-pixel fit and the "C++" column dlib's whole-pixel fit, both called from C#.
    nameof(SubPixelFitBenchmarks) => "sub-pixel/whole:" + benchmark.Parameters["Model"],
    nameof(SolveBenchmarks) => "solve",
    _ => "frame",
};

static double Median(IEnumerable<double> values)
{
    double[] sorted = [.. values.Order()];
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

internal partial class Program
{
    private const int Core = 2;
    private const int Rounds = 13;
}
