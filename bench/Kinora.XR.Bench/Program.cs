/*
 * Runs the benchmarks in PlaneRaycastBenchmark's assembly that the command-line arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Kinora.XR.Bench.PlaneRaycastBenchmark).Assembly).Run(args);
