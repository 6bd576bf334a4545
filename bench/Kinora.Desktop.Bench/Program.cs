using BenchmarkDotNet.Running;

// Needs a display: run under scripts/ensure-display.sh (for example `. scripts/ensure-display.sh` first).
BenchmarkSwitcher.FromAssembly(typeof(Kinora.Desktop.Bench.DynamicUploadBenchmark).Assembly).Run(args);
