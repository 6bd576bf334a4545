/*
 * Hands the command line to BenchmarkDotNet, which selects from this assembly.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Kinora.Placement.Bench.PlacedFrameBenchmark).Assembly).Run(args);
