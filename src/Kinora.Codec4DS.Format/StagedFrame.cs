namespace Kinora.Codec4DS.Format;

/// <summary>
/// A frame decoded as far as decoding can fail: out of the compressors, its indices checked and written, its
/// vertices rebuilt in their quantised form, its texture blocks ready. <see cref="UnpackAttributes"/> then cannot
/// fail and so can write straight into a caller's buffers. Sized for the sequence's largest frame; reusable.
/// </summary>
public sealed class StagedFrame(SequenceHeader header)
{
    private FrameRecord _head;

    internal VertexBuffers Vertices { get; } = new();
    public int[] Indices { get; } = new int[header.MaxTriangles * 3];
    public byte[] Texture { get; } = new byte[header.TextureByteSize];
    public int VertexCount { get; private set; }
    public int TriangleCount { get; private set; }

    internal void Begin(in FrameRecord head)
    {
        Clear();
        _head = head;
    }

    internal void Complete()
    {
        VertexCount = _head.VertexCount;
        TriangleCount = _head.TriangleCount;
    }

    /// <summary>An empty frame: no vertices, no triangles.</summary>
    public void Clear()
    {
        VertexCount = 0;
        TriangleCount = 0;
    }

    /// <summary>Writes the <see cref="VertexCount"/> positions (3 floats each), UVs (2) and normals (3).</summary>
    public unsafe void UnpackAttributes(float* positions, float* uvs, float* normals)
    {
        if (VertexCount > 0) Vertices.Unpack(_head, positions, uvs, normals);
    }
}
