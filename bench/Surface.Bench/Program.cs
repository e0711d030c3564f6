using ArStudio.Surface.Bench;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using OpenCvSharp;

// One core: OpenCV's own threads off here, and the process pinned from outside
// (taskset -c N dotnet ArStudio.Surface.Bench.dll). In process, so that setting holds.
Cv2.SetNumThreads(1);
var job = Job.Default.WithToolchain(InProcessNoEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15);
BenchmarkRunner.Run<FloorTrackerBenchmarks>(DefaultConfig.Instance.AddJob(job), args);
