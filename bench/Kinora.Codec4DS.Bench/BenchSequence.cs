/*
 * Writes a generated sequence file into a temporary folder of its own, ready to read through Path
 * and Header once the constructor returns.
 */
using Kinora.Codec4DS.Format;
using Kinora.Encoder.Commands;
using Kinora.Encoder.Generation;

namespace Kinora.Codec4DS.Bench;

/// <summary>A generated sequence file at the benchmark's frame size, deleted with its folder on dispose.</summary>
public sealed class BenchSequence : IDisposable
{
    /// <summary>
    /// Qualified because the Path property hides the type.
    /// </summary>
    private readonly string _folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kinora-codec-bench-" + Guid.NewGuid().ToString("N"));

    public BenchSequence(int frames, float frameRate, EncoderOptions options)
    {
        Directory.CreateDirectory(_folder);
        Path = System.IO.Path.Combine(_folder, "figure.4ds");
        // Both are disposed when the constructor ends, so the file is closed before a caller opens
        // Path.
        using var file = File.Create(Path);
        using var progress = ProgressLine.OnStandardError("generating");
        Header = new FigureGenerator(new GeneratorOptions(BenchFrames.Vertices, BenchFrames.TextureEdge, frames, frameRate)).WriteSequence(file, options, progress);
    }

    public string Path { get; }
    public SequenceHeader Header { get; }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
