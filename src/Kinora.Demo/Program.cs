using System.CommandLine;
using Kinora.Demo.Media;
using Kinora.Encoder.Generation;

var output = new Option<DirectoryInfo>("--output", "-o") { Description = "folder for the recordings and their sounds", Required = true };
var vertices = new Option<int>("--vertices") { Description = "vertices per frame, roughly", DefaultValueFactory = _ => 30_000 };
var texture = new Option<int>("--texture") { Description = "texture edge in pixels, a multiple of 4", DefaultValueFactory = _ => 512 };
var seconds = new Option<float>("--seconds") { Description = "length of each recording", DefaultValueFactory = _ => 4f };
var media = new Command("media", "make the four characters' recordings and sounds (kept when already made alike)") { output, vertices, texture, seconds };
media.SetAction(r =>
{
    const float frameRate = 30f;
    var size = new GeneratorOptions(r.GetValue(vertices), r.GetValue(texture), Math.Max(1, (int)MathF.Round(r.GetValue(seconds) * frameRate)), frameRate);
    try
    {
        new MediaSet(r.GetValue(output)!.FullName, size, Console.Error).Make(FigureStyle.Characters);
        return 0;
    }
    catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return 1;
    }
});

var root = new RootCommand("Makes and serves the tour's demo content.") { media };
return root.Parse(args).Invoke();
