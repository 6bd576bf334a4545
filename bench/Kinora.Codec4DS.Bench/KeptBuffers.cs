using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Bench;

/// <summary>
/// The buffers the codecs were given and the streams they made, written to a folder (<c>--keep DIR</c>) so that any peer
/// can be run on them again. <c>streams.tsv</c> lists every part of every file with its offset and length.
/// </summary>
public sealed class KeptBuffers(string folder)
{
    private readonly List<string> _lines = ["file\tpart\toffset\tlength"];

    /// <summary>
    /// frameNNN.bin: vertex and triangle counts (int32), the quantised 16-byte vertices and the 32-bit indices that our
    /// stream and meshoptimizer code, then the float positions, UVs, normals and indices that Draco gets. The others are
    /// each codec's output.
    /// </summary>
    public void Frame(string input, int f, BenchFrame frame, byte[] record, MeshoptPeer plain, MeshoptPeer reordered, byte[] plainZstd, byte[] reorderedZstd, DracoPeer draco)
    {
        var (mesh, quantized) = (frame.Mesh, frame.Quantized);
        var name = $"{input}/frame{f:D3}";
        Write($"{name}.bin", ("vertex count", Int(mesh.VertexCount)), ("triangle count", Int(mesh.TriangleCount)),
            ("quantised vertices", quantized.ToInterleavedVertices()), ("indices", Ints(quantized.Indices)),
            ("float positions", Floats(mesh.Positions, mesh.VertexCount * 3)), ("float uvs", Floats(mesh.Uvs, mesh.VertexCount * 2)),
            ("float normals", Floats(mesh.Normals, mesh.VertexCount * 3)), ("float mesh indices", Ints(mesh.Indices.AsSpan(0, mesh.TriangleCount * 3).ToArray())));
        Write($"{name}.4ds-record", ("frame record", record));
        Write($"{name}.meshopt", ("vertex stream", plain.VertexStream), ("index stream", plain.IndexStream));
        Write($"{name}.meshopt-reordered-input", ("vertex count", Int(reordered.VertexCount)), ("quantised vertices", reordered.Vertices), ("indices", Ints(reordered.Indices)));
        Write($"{name}.meshopt-reordered", ("vertex stream", reordered.VertexStream), ("index stream", reordered.IndexStream));
        Write($"{name}.meshopt.zst", ("zstd 19 of both streams", plainZstd));
        Write($"{name}.meshopt-reordered.zst", ("zstd 19 of both streams", reorderedZstd));
        Write($"{name}.draco", ("draco mesh", draco.Encoded));
    }

    public void Finish() => File.WriteAllLines(Path.Combine(folder, "streams.tsv"), _lines);

    private void Write(string file, params (string Part, byte[] Bytes)[] parts)
    {
        var path = Path.Combine(folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        foreach (var (part, bytes) in parts)
        {
            _lines.Add($"{file}\t{part}\t{stream.Position}\t{bytes.Length}");
            stream.Write(bytes);
        }
    }

    private static byte[] Int(int value) => BitConverter.GetBytes(value);
    private static byte[] Ints(int[] values) => System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
    private static byte[] Floats(float[] values, int count) => System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan(0, count)).ToArray();
}
