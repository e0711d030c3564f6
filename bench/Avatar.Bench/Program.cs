using BenchmarkDotNet.Running;

// The avatar's face tracking per offered 640x480 frame, through the driver and stage by stage, on one core:
// dotnet run -c Release --project bench/Avatar.Bench
BenchmarkSwitcher.FromAssembly(typeof(ArStudio.Avatar.Bench.PipelineBenchmarks).Assembly).Run(args);
