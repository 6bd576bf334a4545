/*
 * Runs MediaSet into a temporary folder with very small recordings and checks the files it leaves
 * for each character, and whether a later run reuses them. Make builds a new MediaSet per call, so
 * a second run can know of the first only through the folder. The last test renders the tunes in
 * memory and writes no files.
 */
using Kinora.Codec4DS.Format;
using Kinora.Demo.Media;
using Kinora.Encoder.Generation;
using NAudio.Wave;

namespace Kinora.Demo.Tests.Media;

public sealed class MediaSetTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kinora-media-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Six frames at 30 a second last 0.2 seconds, the length the sounds are checked against.
    /// </summary>
    private static readonly GeneratorOptions Tiny = new(Vertices: 400, TextureEdge: 16, Frames: 6, FrameRate: 30);
    private readonly StringWriter _report = new();

    public void Dispose()
    {
        // The test of the tunes never makes the folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private void Make(GeneratorOptions size, params FigureStyle[] characters) => new MediaSet(_folder, size, _report).Make(characters);

    [Fact]
    public void Each_character_gets_a_recording_and_a_sound_of_the_same_length()
    {
        Make(Tiny, FigureStyle.Characters[0], FigureStyle.Characters[3]);

        foreach (var name in new[] { "Quorlin1", "Zemrin" })
        {
            var header = Header(name);
            Assert.Equal((6, 30f, 16), (header.FrameCount, header.FrameRate, header.TextureEdge));
            using var sound = new WaveFileReader(Path.Combine(_folder, name + ".wav"));
            Assert.Equal(0.2, sound.TotalTime.TotalSeconds, 3);
        }
        Assert.Equal(["Quorlin1.4ds", "Quorlin1.json", "Quorlin1.wav", "Zemrin.4ds", "Zemrin.json", "Zemrin.wav"],
            Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_second_run_alike_keeps_the_files_and_another_size_makes_them_again()
    {
        var character = FigureStyle.Characters[1];
        var recording = Path.Combine(_folder, character.Name + ".4ds");
        Make(Tiny, character);
        var made = File.GetLastWriteTimeUtc(recording);
        // Moved back an hour, so that a rewrite would show as a clearly newer time however coarse
        // the file system's clock is.
        File.SetLastWriteTimeUtc(recording, made.AddHours(-1));

        Make(Tiny, character);
        Assert.Equal(made.AddHours(-1), File.GetLastWriteTimeUtc(recording));
        Assert.Contains("Quorlin2: kept from an earlier run", _report.ToString());

        // Nine frames in place of six: the count in the header shows that the existing recording
        // was replaced.
        Make(Tiny with { Frames = 9 }, character);
        Assert.Equal(9, Header(character.Name).FrameCount);
    }

    private SequenceHeader Header(string name) =>
        SequenceHeader.Read(File.ReadAllBytes(Path.Combine(_folder, name + ".4ds")).AsSpan(0, SequenceHeader.Size));

    [Fact]
    public void The_sounds_differ_between_characters_and_are_never_clipped()
    {
        var sounds = FigureStyle.Characters.Select(c => TuneSynthesizer.Render(Tune.Named(c.Name)!, 1, 8000)).ToList();
        // The loudest sample must lie above 0.05, which rules out silence, and not beyond 1, the
        // full scale of float samples.
        Assert.All(sounds, s => Assert.InRange(s.Max(MathF.Abs), 0.05f, 1f));
        // Starting k at i + 1 compares each pair once, and no sound with itself.
        for (var i = 0; i < sounds.Count; i++)
            for (var k = i + 1; k < sounds.Count; k++)
                Assert.NotEqual(sounds[i], sounds[k]);
    }
}
