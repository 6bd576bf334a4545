/*
 * Encodes a mesh with native Draco on construction and keeps the compressed bytes beside the
 * source, so that Decode can be run on them repeatedly into arrays the caller owns. Check decodes
 * once into a fresh mesh and throws through PeerChecks unless the shape survived.
 */
using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Bench;

/// <summary>One frame's float mesh through native Draco, with the quantisation bits of our stream (16, 12, 10).</summary>
public sealed unsafe class DracoPeer
{
    public DracoPeer(MeshData mesh)
    {
        Source = mesh;
        fixed (float* p = mesh.Positions, u = mesh.Uvs, n = mesh.Normals)
        fixed (int* i = mesh.Indices)
        {
            // With no output buffer the call only reports the encoded size, negative on failure;
            // the second call then fills an array of exactly that length.
            var size = NativePeers.kb_draco_encode(p, u, n, mesh.VertexCount, i, mesh.TriangleCount, null, 0);
            if (size < 0) throw new InvalidOperationException("draco could not encode a frame");
            Encoded = new byte[size];
            fixed (byte* e = Encoded) NativePeers.kb_draco_encode(p, u, n, mesh.VertexCount, i, mesh.TriangleCount, e, size);
        }
    }

    public MeshData Source { get; }
    public byte[] Encoded { get; }

    /// <summary>Into float positions, UVs and normals per point and 32-bit indices, the arrays a renderer takes.</summary>
    public void Decode(MeshData target)
    {
        fixed (byte* e = Encoded)
        fixed (float* p = target.Positions, u = target.Uvs, n = target.Normals)
        fixed (int* i = target.Indices)
        {
            if (NativePeers.kb_draco_decode(e, Encoded.Length, p, u, n, target.VertexCapacity, i, target.TriangleCapacity, out var vertices, out var triangles) != 0)
                throw new InvalidOperationException("draco could not decode its own stream");
            (target.VertexCount, target.TriangleCount) = (vertices, triangles);
        }
    }

    public void Check()
    {
        // Decoded points need not match the source's in number, so there is room for three per
        // source vertex: 1,000 vertices give a capacity of 3,000.
        var decoded = new MeshData(Source.VertexCount * 3, Source.TriangleCount);
        Decode(decoded);
        PeerChecks.SameShape(Source, decoded);
    }
}
