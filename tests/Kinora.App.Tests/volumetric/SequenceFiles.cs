using Kinora.Codec4DS.Format;
using Kinora.Encoder.Generation;

namespace Kinora.App.Tests.Volumetric;

/// <summary>Generated sequences for the volumetric tests, made once per run, and the facts of their frames.</summary>
public static class SequenceFiles
{
    public static readonly GeneratorOptions Options = new(Vertices: 1500, TextureEdge: 16, Frames: 6, FrameRate: 30);

    private static readonly Lazy<byte[]> Bytes = new(() =>
    {
        using var stream = new MemoryStream();
        new FigureGenerator(Options).WriteSequence(stream);
        return stream.ToArray();
    });

    public static byte[] Sequence() => (byte[])Bytes.Value.Clone();

    public static string Folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kinora-volumetric-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static string Write(byte[]? bytes = null, string name = "figure.4ds")
    {
        var path = Path.Combine(Folder(), name);
        File.WriteAllBytes(path, bytes ?? Sequence());
        return path;
    }

    /// <summary>Each frame decoded by the format library, to compare with what the native library delivers.</summary>
    public static IReadOnlyList<(MeshData Mesh, byte[] Texture)> DecodedFrames(byte[]? bytes = null)
    {
        using var reader = SequenceReader.Open(new MemorySource(bytes ?? Bytes.Value));
        using var decoder = new FrameDecoder(reader.Header);
        var frames = new List<(MeshData, byte[])>();
        for (var f = 0; f < reader.Header.FrameCount; f++)
        {
            var mesh = new MeshData(reader.Header.MaxVertices, reader.Header.MaxTriangles);
            var texture = new byte[reader.Header.TextureByteSize];
            try { decoder.Decode(reader.ReadRecord(f, new byte[reader.LargestRecord]), mesh, texture); }
            catch (SequenceFormatException) { mesh.VertexCount = -1; }
            frames.Add((mesh, texture));
        }
        return frames;
    }

    public static SequenceHeader Header(byte[]? bytes = null) => SequenceHeader.Read(bytes ?? Bytes.Value);

    public static int FrameOffset(byte[] bytes, int frame)
    {
        using var reader = SequenceReader.Open(new MemorySource(bytes));
        return (int)reader.Index[frame].Offset;
    }

    private sealed class MemorySource(byte[] bytes) : IByteSource
    {
        public long Length => bytes.Length;
        public void ReadExactly(long offset, Span<byte> dest) => bytes.AsSpan((int)offset, dest.Length).CopyTo(dest);
        public void Dispose() { }
    }
}
