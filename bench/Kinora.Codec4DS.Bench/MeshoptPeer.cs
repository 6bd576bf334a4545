using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Bench;

/// <summary>
/// One frame's quantised buffers through native meshoptimizer's vertex and index codecs: the 16-byte vertices our
/// stream codes (16-bit position, 12-bit UV, 10-bit octahedral normal, one spare channel) and 32-bit indices.
/// </summary>
public sealed unsafe class MeshoptPeer
{
    private MeshoptPeer(byte[] vertices, int[] indices, int vertexCount)
    {
        (Vertices, Indices, VertexCount) = (vertices, indices, vertexCount);
        var vertexStream = new byte[NativePeers.kb_mo_vertex_bound(vertexCount)];
        var indexStream = new byte[NativePeers.kb_mo_index_bound(indices.Length, vertexCount)];
        fixed (byte* v = vertices, vs = vertexStream, ist = indexStream)
        fixed (int* i = indices)
        {
            var vertexBytes = NativePeers.kb_mo_encode_vertices(vs, vertexStream.Length, v, vertexCount);
            var indexBytes = NativePeers.kb_mo_encode_indices(ist, indexStream.Length, i, indices.Length);
            if (vertexBytes < 0 || indexBytes < 0) throw new InvalidOperationException("meshoptimizer could not encode a frame");
            VertexStream = vertexStream.AsSpan(0, (int)vertexBytes).ToArray();
            IndexStream = indexStream.AsSpan(0, (int)indexBytes).ToArray();
        }
    }

    public byte[] Vertices { get; }
    public int[] Indices { get; }
    public int VertexCount { get; }
    public byte[] VertexStream { get; }
    public byte[] IndexStream { get; }
    public int Bytes => VertexStream.Length + IndexStream.Length;

    public static MeshoptPeer AsGiven(QuantizedMesh mesh) => new(mesh.ToInterleavedVertices(), mesh.Indices, mesh.VertexCount);

    /// <summary>After the library's own preparation for transmission: its vertex-cache order, then vertices in fetch order.</summary>
    public static MeshoptPeer Reordered(QuantizedMesh mesh)
    {
        var vertices = mesh.ToInterleavedVertices();
        var outVertices = new byte[vertices.Length];
        var outIndices = new int[mesh.Indices.Length];
        int unique;
        fixed (byte* v = vertices, ov = outVertices)
        fixed (int* i = mesh.Indices, oi = outIndices)
            unique = NativePeers.kb_mo_reorder(i, outIndices.Length, v, mesh.VertexCount, oi, ov);
        return new MeshoptPeer(outVertices.AsSpan(0, unique * 16).ToArray(), outIndices, unique);
    }

    /// <summary>The vertex and index streams one after the other, as they are compressed whole by zstd.</summary>
    public byte[] Joined() => [.. VertexStream, .. IndexStream];

    public void Decode(byte[] vertices, int[] indices) => Decode(VertexStream, IndexStream, vertices, indices);

    public void Decode(ReadOnlySpan<byte> vertexStream, ReadOnlySpan<byte> indexStream, byte[] vertices, int[] indices)
    {
        fixed (byte* v = vertices, vs = vertexStream, ist = indexStream)
        fixed (int* i = indices)
            if (NativePeers.kb_mo_decode(v, VertexCount, vs, vertexStream.Length, i, Indices.Length, ist, indexStream.Length) != 0)
                throw new InvalidOperationException("meshoptimizer could not decode its own streams");
    }

    /// <summary>Decoded vertices must equal the input bytes and triangles the input's (the index codec may rotate corners, keeping the winding).</summary>
    public void Check(string name)
    {
        var vertices = new byte[Vertices.Length];
        var indices = new int[Indices.Length];
        Decode(vertices, indices);
        if (!vertices.AsSpan().SequenceEqual(Vertices) || !PeerChecks.SameTriangles(indices, Indices))
            throw new InvalidOperationException($"{name} did not round-trip");
    }
}
