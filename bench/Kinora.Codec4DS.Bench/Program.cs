using Kinora.Codec4DS.Bench;

// Codec benchmarks (not part of the tests):
//   codecs [frames] [runs] [--keep DIR]   our mesh stream beside native meshoptimizer and Draco, on the generated frames and the same frames shuffled
//   playback [seconds]       a 30 fps sequence played through the native library: process CPU time over wall time
//   lifecycle [cycles]       open, play and destroy a sequence many times: threads and memory before and after
const string Usage = "usage: codecs [frames] [runs] [--keep DIR] | playback [seconds] | lifecycle [cycles], each number 1 or more";
var arguments = args.ToList();
string? keep = null;
var keepAt = arguments.IndexOf("--keep");
if (keepAt >= 0)
{
    if (keepAt + 1 >= arguments.Count) return Fail();
    keep = Path.GetFullPath(arguments[keepAt + 1]);
    arguments.RemoveRange(keepAt, 2);
}
var command = arguments.FirstOrDefault() ?? "codecs";
var numbers = arguments.Skip(1).Select(a => int.TryParse(a, out var n) ? n : 0).ToArray();
int Arg(int i, int fallback) => numbers.Length >= i ? numbers[i - 1] : fallback;
var known = new Dictionary<string, int> { ["codecs"] = 2, ["playback"] = 1, ["lifecycle"] = 1 };
if (!known.TryGetValue(command, out var most) || numbers.Length > most || numbers.Any(n => n < 1) || (keep is not null && command != "codecs"))
    return Fail();
switch (command)
{
    case "codecs":
        CodecComparison.Run(Arg(1, 10), Arg(2, 25), keep);
        return 0;
    case "playback":
        PlaybackCost.Run(Arg(1, 20));
        return 0;
    case "lifecycle":
        return LifecycleCheck.Run(Arg(1, 100));
    default:
        throw new InvalidOperationException($"no case for the known command {command}");
}

static int Fail()
{
    Console.Error.WriteLine(Usage);
    return 2;
}
