using Kinora.Volumetric.Bench;

// upload [frames]     the player's cost per new frame against a plain copy (headless)
// window [figures]    window frame times with 1 and 4 figures, or the counts given (needs a display)
// drift [seconds]     sound drift against the sequence over a minute, and after a 200 ms stall
var command = args.Length > 0 ? args[0] : "upload";
int Arg(int index, int fallback) => args.Length > index && int.TryParse(args[index], out var value) ? value : fallback;
switch (command)
{
    case "upload":
        UploadCost.Run(Arg(1, 200));
        return 0;
    case "window":
        WindowFrames.Run(args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : [1, 4]);
        return 0;
    case "drift":
        SoundDrift.Run(Arg(1, 60));
        return 0;
    default:
        Console.Error.WriteLine("usage: upload [frames] | window [figures...] | drift [seconds]");
        return 2;
}
