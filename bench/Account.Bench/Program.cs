/*
 * Lets BenchmarkDotNet choose the benchmarks to run from the arguments.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(ArStudio.Account.Bench.SignInBenchmarks).Assembly).Run(args);
