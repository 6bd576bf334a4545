using System.Runtime.Intrinsics;

namespace Kinora.Codec4DS.Format;

/// <summary>
/// One frame's vertices as the decoder rebuilds them from its attribute planes, 16 bytes each, until they are unpacked
/// into floats; with the scratch the parallelograms need (the corners of each vertex's first triangle), made only for frames
/// that take them. Grows to the largest frame it meets; reusable.
/// </summary>
public sealed unsafe class VertexBuffers
{
    private Vector128<ushort>[] _slots = [];
    private int[] _prediction = [];
    private int _vertexCount;

    /// <summary>Rebuilds the frame's vertices; <paramref name="indices"/> must be its decoded and checked indices.</summary>
    internal void Rebuild(ReadOnlySpan<byte> raw, in FrameRecord head, ReadOnlySpan<int> indices)
    {
        _vertexCount = 0;
        var n = head.VertexCount;
        if (_slots.Length < QuantizedVertices.SlotCount(n)) _slots = new Vector128<ushort>[QuantizedVertices.SlotCount(n)];
        if (head.ParallelogramChannels != 0 && _prediction.Length < VertexPrediction.CornerScratch(n)) _prediction = new int[VertexPrediction.CornerScratch(n)];
        QuantizedVertices.Rebuild(raw, head, indices, _slots, _prediction);
        _vertexCount = n;
    }

    /// <summary>Writes the rebuilt vertices as floats: 3 per position and normal, 2 per UV.</summary>
    internal void Unpack(in FrameRecord head, float* positions, float* uvs, float* normals)
    {
        if (_vertexCount == 0) return;
        fixed (Vector128<ushort>* slots = _slots)
            AttributeUnpacking.Unpack(slots + 1, _vertexCount, head, positions, uvs, normals);
    }
}
