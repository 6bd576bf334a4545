using Kinora.Codec4DS.Format;
using Kinora.Encoder.Generation;

namespace Kinora.Codec4DS.Bench;

/// <summary>
/// One frame: its content and the quantised form of its mesh as given (vertices renumbered by the first use of the
/// given triangles), which is what our encoder codes when it keeps the order given and what the peers get.
/// </summary>
public sealed record BenchFrame(FrameContent Content, QuantizedMesh Quantized)
{
    public MeshData Mesh => Content.Mesh;

    public static BenchFrame Of(FrameContent content) => new(content, QuantizedMesh.From(content.Mesh));
}

public static class BenchFrames
{
    public const int Vertices = 60_000;
    public const int TextureEdge = 1024;

    /// <summary>Generates <paramref name="count"/> frames; the header is the one a sequence of them would carry.</summary>
    public static (List<BenchFrame> Frames, SequenceHeader Header) Generate(int count)
    {
        var generator = new FigureGenerator(new GeneratorOptions(Vertices, TextureEdge, count, 30f));
        var frames = Enumerable.Range(0, count).AsParallel().AsOrdered().Select(f => BenchFrame.Of(generator.Frame(f))).ToList();
        var header = new SequenceHeader(count, 30f, frames.Max(f => f.Mesh.VertexCount), frames.Max(f => f.Mesh.TriangleCount),
            TextureEncoding.Dxt1, TextureEdge);
        return (frames, header);
    }

    /// <summary>The same frames with vertices and triangles shuffled, each frame with a seed of its own.</summary>
    public static List<BenchFrame> Shuffled(IEnumerable<BenchFrame> frames) =>
        frames.Select((f, i) => BenchFrame.Of(new FrameContent(MeshShuffler.Shuffle(f.Mesh, seed: i + 1), f.Content.Texture))).ToList();
}
