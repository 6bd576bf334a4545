using Kinora.Encoder.Generation;

namespace Kinora.Volumetric.Bench;

/// <summary>Sequences the benches play, generated once into a cache folder and kept there for later runs.</summary>
public static class BenchMedia
{
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "kinora-volumetric-bench");

    /// <summary>The tour's figure: about 60,000 vertices and a 1024-pixel texture, 3 s at 30 frames a second.</summary>
    public static string TourFigure() => Get("figure-60k-1024.4ds", new GeneratorOptions(60_000, 1024, 90, 30));

    /// <summary>A light figure long enough to play for a minute without looping.</summary>
    public static string MinuteFigure() => Get("figure-2k-64-65s.4ds", new GeneratorOptions(2_000, 64, 65 * 30, 30));

    private static string Get(string name, GeneratorOptions options)
    {
        var path = Path.Combine(Folder, name);
        if (File.Exists(path)) return path;
        Directory.CreateDirectory(Folder);
        Console.Error.WriteLine($"generating {path} (once)");
        var partial = path + ".partial";
        using (var stream = File.Create(partial)) new FigureGenerator(options).WriteSequence(stream);
        File.Move(partial, path, overwrite: true);
        return path;
    }
}
