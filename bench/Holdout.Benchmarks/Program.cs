/*
 * Runs the benchmarks of this assembly that the command-line arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Holdout.Benchmarks.EngineFrameBenchmarks).Assembly).Run(args);
