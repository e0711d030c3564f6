/*
 * Runs the benchmarks in this assembly that the arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(ArStudio.Filters.Bench.PointFilterBenchmarks).Assembly).Run(args);
