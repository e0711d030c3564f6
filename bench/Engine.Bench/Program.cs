/*
 * Runs the benchmarks in this assembly that the arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(ArStudio.Engine.Bench.FrameLoopBenchmarks).Assembly).Run(args);
