/*
 * Lets the command line choose which of this assembly's benchmarks run.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Kinora.Engine.Bench.FrameStepBenchmark).Assembly).Run(args);
