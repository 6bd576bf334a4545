using Kinora.Codec4DS.Bench;

// Codec benchmarks (not part of the tests):
//   codecs [frames] [runs] [rounds]   our mesh stream beside meshoptimizer, meshoptimizer + zstd and Draco, on the same generated frames
//   playback [seconds]       a 30 fps sequence played through the native library: process CPU time over wall time
//   lifecycle [cycles]       open, play and destroy a sequence many times: threads and memory before and after
var command = args.FirstOrDefault() ?? "codecs";
int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i]) : fallback;
switch (command)
{
    case "codecs":
        CodecComparison.Run(Arg(1, 10), Arg(2, 25), Arg(3, 3));
        return 0;
    case "playback":
        PlaybackCost.Run(Arg(1, 20));
        return 0;
    case "lifecycle":
        return LifecycleCheck.Run(Arg(1, 100));
    default:
        Console.Error.WriteLine("usage: codecs [frames] [runs] [rounds] | playback [seconds] | lifecycle [cycles]");
        return 2;
}
