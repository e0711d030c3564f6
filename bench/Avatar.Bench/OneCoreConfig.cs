using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace ArStudio.Avatar.Bench;

/// <summary>The avatar benchmarks' job: pinned to one core, so that figures compare with a single-threaded pipeline.</summary>
public sealed class OneCoreConfig : ManualConfig
{
    public OneCoreConfig() => AddJob(Job.Default.WithAffinity(1 << 2).WithWarmupCount(3).WithIterationCount(15));
}
