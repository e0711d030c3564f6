using ArStudio.Body.Bench;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using OpenCvSharp;

// One core: OpenCV's own threads off here, and the process pinned from outside
// (taskset -c N dotnet ArStudio.Body.Bench.dll). In process, so that setting holds.
Cv2.SetNumThreads(1);
var job = Job.Default.WithToolchain(InProcessNoEmitToolchain.Instance).WithWarmupCount(2).WithIterationCount(10);
BenchmarkRunner.Run<PeopleSearchBenchmarks>(DefaultConfig.Instance.AddJob(job), args);
