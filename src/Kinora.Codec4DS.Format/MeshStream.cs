namespace Kinora.Codec4DS.Format;

/// <summary>
/// The mesh stream before general compression. Each of the 7 attribute channels is delta coded along the
/// vertex order, zig-zag mapped and split into a low-byte plane and a high-byte plane; indices are coded as
/// the distance below the next unused vertex number (0 = a new vertex) and split into 4 byte planes.
/// Small deltas leave long runs of near-constant bytes that the compressor squeezes well and decodes fast.
/// </summary>
public static class MeshStream
{
    public static byte[] Encode(QuantizedMesh mesh)
    {
        var n = mesh.VertexCount;
        var indexCount = mesh.Indices.Length;
        var raw = new byte[FrameRecord.MeshRawSizeFor(n, mesh.TriangleCount)];
        for (var c = 0; c < QuantizedMesh.Channels; c++)
        {
            var lo = raw.AsSpan(c * 2 * n, n);
            var hi = raw.AsSpan(c * 2 * n + n, n);
            var values = mesh.Values[c];
            var prev = 0;
            for (var i = 0; i < n; i++)
            {
                var delta = (short)(values[i] - prev);
                var zigzag = (ushort)((delta << 1) ^ (delta >> 15));
                lo[i] = (byte)zigzag;
                hi[i] = (byte)(zigzag >> 8);
                prev = values[i];
            }
        }

        var planes = QuantizedMesh.Channels * 2 * n;
        var next = 0;
        for (var k = 0; k < indexCount; k++)
        {
            var index = mesh.Indices[k];
            if (index > next) throw new ArgumentException("indices must be in first-use order");
            var code = (uint)(next - index);
            if (index == next) next++;
            for (var b = 0; b < 4; b++) raw[planes + b * indexCount + k] = (byte)(code >> (8 * b));
        }
        return raw;
    }

    /// <summary>Decodes a raw mesh stream into <paramref name="target"/>; throws on indices that leave the frame's vertices.</summary>
    public static unsafe void Decode(ReadOnlySpan<byte> raw, in FrameRecord head, MeshData target)
    {
        var n = head.VertexCount;
        var indexCount = head.TriangleCount * 3;
        if (n > target.VertexCapacity || head.TriangleCount > target.TriangleCapacity)
            throw new SequenceFormatException("frame is larger than the decode buffers");

        fixed (byte* src = raw)
        fixed (float* positions = target.Positions)
        fixed (float* uvs = target.Uvs)
        fixed (float* normals = target.Normals)
        fixed (int* indices = target.Indices)
        {
            for (var axis = 0; axis < 3; axis++)
                DecodeChannel(src + axis * 2 * n, n, positions + axis, 3, head.PositionMin[axis], head.PositionStep[axis]);
            for (var axis = 0; axis < 2; axis++)
                DecodeChannel(src + (3 + axis) * 2 * n, n, uvs + axis, 2, head.UvMin[axis], head.UvStep[axis]);
            DecodeNormals(src + 5 * 2 * n, n, normals, OctahedralNormal.Scale(head.NormalBits));
            DecodeIndices(src + QuantizedMesh.Channels * 2 * n, indexCount, n, indices);
        }
        target.VertexCount = n;
        target.TriangleCount = head.TriangleCount;
    }

    private static unsafe void DecodeChannel(byte* lo, int n, float* dest, int stride, float min, float step)
    {
        var hi = lo + n;
        var value = 0;
        for (var i = 0; i < n; i++)
        {
            var zigzag = lo[i] | (hi[i] << 8);
            value = (value + ((zigzag >> 1) ^ -(zigzag & 1))) & 0xFFFF;
            dest[i * stride] = min + value * step;
        }
    }

    private static unsafe void DecodeNormals(byte* src, int n, float* dest, float scale)
    {
        byte* xLo = src, xHi = src + n, yLo = src + 2 * n, yHi = src + 3 * n;
        int x = 0, y = 0;
        for (var i = 0; i < n; i++)
        {
            var zx = xLo[i] | (xHi[i] << 8);
            var zy = yLo[i] | (yHi[i] << 8);
            x = (x + ((zx >> 1) ^ -(zx & 1))) & 0xFFFF;
            y = (y + ((zy >> 1) ^ -(zy & 1))) & 0xFFFF;
            OctahedralNormal.Decode(x, y, scale, out dest[i * 3], out dest[i * 3 + 1], out dest[i * 3 + 2]);
        }
    }

    private static unsafe void DecodeIndices(byte* planes, int count, int vertexCount, int* dest)
    {
        byte* b0 = planes, b1 = planes + count, b2 = planes + 2 * count, b3 = planes + 3 * count;
        var next = 0;
        for (var k = 0; k < count; k++)
        {
            var code = (uint)(b0[k] | (b1[k] << 8) | (b2[k] << 16) | (b3[k] << 24));
            if (code == 0)
            {
                if (next >= vertexCount) throw new SequenceFormatException("an index refers past the frame's vertices");
                dest[k] = next++;
            }
            else
            {
                if (code > (uint)next) throw new SequenceFormatException("an index refers before the first vertex");
                dest[k] = next - (int)code;
            }
        }
    }
}
