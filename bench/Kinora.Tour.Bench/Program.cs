using Kinora.Encoder.Generation;
using Kinora.Tour.Bench;
using Kinora.Tour.Tests.Walk;

// first                time to the first character playing, cold (nothing kept) and then warm (all kept), by stage
// soak [minutes]       the tour cycling through its characters (default 10 min): memory each minute and cycle, frame costs
// The media are the tour's default size unless KINORA_MEDIA_VERTICES, _TEXTURE, _SECONDS (whole seconds) say otherwise.
var command = args.Length > 0 ? args[0] : "first";
if (command is not ("first" or "soak"))
{
    Console.Error.WriteLine("usage: first | soak [minutes]");
    return 2;
}
int Setting(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var value) ? value : fallback;
var seconds = float.TryParse(Environment.GetEnvironmentVariable("KINORA_MEDIA_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 4f;
var size = new GeneratorOptions(Setting("KINORA_MEDIA_VERTICES", 30000), Setting("KINORA_MEDIA_TEXTURE", 512), Math.Max(1, (int)MathF.Round(seconds * 30)), 30);

// Nothing kept from earlier runs: a new data folder and codec cache for this run.
var run = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kinora-tourbench-" + Guid.NewGuid().ToString("N"))).FullName;
Environment.SetEnvironmentVariable("BRIDGECODEC4DS_CACHE", Directory.CreateDirectory(Path.Combine(run, "codec-cache")).FullName);
Console.WriteLine($"media {size.Vertices:N0} vertices, {size.TextureEdge}x{size.TextureEdge} texture, {size.Frames} frames at {size.FrameRate} fps");
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");
try
{
    // The walk test's services, at the tour's size (made anew in a folder of their own).
    Environment.SetEnvironmentVariable("KINORA_WALK_VERTICES", size.Vertices.ToString(System.Globalization.CultureInfo.InvariantCulture));
    Environment.SetEnvironmentVariable("KINORA_WALK_TEXTURE", size.TextureEdge.ToString(System.Globalization.CultureInfo.InvariantCulture));
    Environment.SetEnvironmentVariable("KINORA_WALK_SECONDS", ((int)MathF.Round(seconds)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    using var services = new TourServices();
    using var tour = new TourVisitor(services, Directory.CreateDirectory(Path.Combine(run, "data")).FullName);
    if (command == "first")
        foreach (var start in new[] { "cold", "warm" })
        {
            var stages = FirstCharacter.Run(tour);
            Console.WriteLine($"{start} start: first character playing after {stages.Sum(t => t.Took.TotalMilliseconds):F0} ms");
            foreach (var (stage, took) in stages) Console.WriteLine($"  {took.TotalMilliseconds,8:F0} ms  {stage}");
        }
    else
        Soak.Run(tour, TimeSpan.FromMinutes(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10));
    Console.WriteLine($"machine load after: {File.ReadAllText("/proc/loadavg").Trim()}");
    return 0;
}
finally
{
    try { Directory.Delete(run, recursive: true); } catch (IOException) { }
}
