using Kinora.Codec4DS.Bench;

// Codec benchmarks (not part of the tests):
//   codecs [frames] [runs] [rounds]   our mesh stream beside meshoptimizer, meshoptimizer + zstd and Draco, on the same generated frames
//   playback [seconds]       a 30 fps sequence played through the native library: process CPU time over wall time
//   lifecycle [cycles]       open, play and destroy a sequence many times: threads and memory before and after
const string Usage = "usage: codecs [frames] [runs] [rounds] | playback [seconds] | lifecycle [cycles], each number 1 or more";
var command = args.FirstOrDefault() ?? "codecs";
var numbers = args.Skip(1).Select(a => int.TryParse(a, out var n) ? n : 0).ToArray();
int Arg(int i, int fallback) => numbers.Length >= i ? numbers[i - 1] : fallback;
var known = new Dictionary<string, int> { ["codecs"] = 3, ["playback"] = 1, ["lifecycle"] = 1 };
if (!known.TryGetValue(command, out var most) || numbers.Length > most || numbers.Any(n => n < 1))
{
    Console.Error.WriteLine(Usage);
    return 2;
}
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
        throw new InvalidOperationException($"no case for the known command {command}");
}
