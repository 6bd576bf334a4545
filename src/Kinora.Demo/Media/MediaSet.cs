using System.Text.Json;
using Kinora.Encoder.Commands;
using Kinora.Encoder.Generation;
using NAudio.Wave;

namespace Kinora.Demo.Media;

/// <summary>
/// The tour's recordings and their sounds, made from the generator into a folder: "NAME.4ds" and "NAME.wav" for each
/// character, with "NAME.json" saying how they were made, so an unchanged request reuses them.
/// </summary>
public sealed class MediaSet(string folder, GeneratorOptions size, TextWriter report)
{
    public const int SampleRate = 22050;

    public void Make(IEnumerable<FigureStyle> characters)
    {
        Directory.CreateDirectory(folder);
        foreach (var style in characters)
        {
            var stamp = Path.Combine(folder, style.Name + ".json");
            var wanted = JsonSerializer.Serialize(new { size.Vertices, size.TextureEdge, size.Frames, size.FrameRate, Generator = 1 });
            var recording = Path.Combine(folder, style.Name + ".4ds");
            var sound = Path.Combine(folder, style.Name + ".wav");
            if (File.Exists(stamp) && File.ReadAllText(stamp) == wanted && File.Exists(recording) && File.Exists(sound))
            {
                report.WriteLine($"{style.Name}: kept from an earlier run");
                continue;
            }
            WriteWhole(recording, stream =>
            {
                using var line = ProgressLine.OnStandardError("generating " + style.Name);
                new FigureGenerator(size with { Style = style }).WriteSequence(stream, progress: line);
            });
            var tune = Tune.Named(style.Name) ?? Tune.All[0];
            WriteWhole(sound, stream =>
            {
                using var writer = new WaveFileWriter(stream, new WaveFormat(SampleRate, 16, 1));
                writer.WriteSamples(TuneSynthesizer.Render(tune, size.Frames / size.FrameRate, SampleRate), 0, (int)Math.Round(size.Frames / size.FrameRate * SampleRate));
            });
            File.WriteAllText(stamp, wanted);
        }
    }

    // A run stopped half-way never leaves half a file under the final name.
    private static void WriteWhole(string path, Action<Stream> write)
    {
        var partial = path + ".partial";
        try
        {
            using (var stream = File.Create(partial)) write(stream);
            File.Move(partial, path, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
    }
}
