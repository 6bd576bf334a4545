using Kinora.Codec4DS.Format;
using Kinora.Encoder.Generation;

namespace Kinora.Codec4DS.Bench;

/// <summary>One generated frame: its content and the quantised form of its mesh that the peers get.</summary>
public sealed record BenchFrame(FrameContent Content, QuantizedMesh Quantized)
{
    public MeshData Mesh => Content.Mesh;
}

public static class BenchFrames
{
    public const int Vertices = 60_000;
    public const int TextureEdge = 1024;

    /// <summary>Generates <paramref name="count"/> frames; the header is the one a sequence of them would carry.</summary>
    public static (List<BenchFrame> Frames, SequenceHeader Header) Generate(int count)
    {
        var generator = new FigureGenerator(new GeneratorOptions(Vertices, TextureEdge, count, 30f));
        var frames = Enumerable.Range(0, count).Select(f =>
        {
            var content = generator.Frame(f);
            return new BenchFrame(content, QuantizedMesh.From(content.Mesh));
        }).ToList();
        var header = new SequenceHeader(count, 30f, frames.Max(f => f.Mesh.VertexCount), frames.Max(f => f.Mesh.TriangleCount),
            TextureEncoding.Dxt1, TextureEdge);
        return (frames, header);
    }

    /// <summary>
    /// One file per frame for the peers: vertex and triangle counts, the quantised interleaved vertices and the
    /// renumbered indices (exactly what our mesh stream codes), then the float mesh with its own indices.
    /// </summary>
    public static void Export(IReadOnlyList<BenchFrame> frames, string folder)
    {
        Directory.CreateDirectory(folder);
        for (var f = 0; f < frames.Count; f++)
        {
            var (mesh, quantized) = (frames[f].Mesh, frames[f].Quantized);
            using var file = new BinaryWriter(File.Create(Path.Combine(folder, $"frame{f:D3}.bin")));
            file.Write(mesh.VertexCount);
            file.Write(mesh.TriangleCount);
            file.Write(quantized.ToInterleavedVertices());
            foreach (var i in quantized.Indices) file.Write(i);
            foreach (var v in mesh.Positions.AsSpan(0, mesh.VertexCount * 3)) file.Write(v);
            foreach (var v in mesh.Uvs.AsSpan(0, mesh.VertexCount * 2)) file.Write(v);
            foreach (var v in mesh.Normals.AsSpan(0, mesh.VertexCount * 3)) file.Write(v);
            foreach (var i in mesh.Indices.AsSpan(0, mesh.TriangleCount * 3)) file.Write(i);
        }
    }
}
