/*
 * Holds the head that describes one frame's two streams: counts, dequantisation ranges, codecs and
 * sizes. FrameEncoder builds it once both streams are compressed, writes it and copies the streams
 * in behind it. FrameDecoder starts with Read, which parses the bytes at the same fixed offsets
 * and then checks them against the sequence header, so slicing, buffer sizing and unpacking work
 * from values that passed these checks. Write checks nothing, and a field moved there must move in
 * Read too.
 */
using System.Buffers.Binary;

namespace Kinora.Codec4DS.Format;

/// <summary>The fixed 64-byte head of a frame record; the mesh stream and the texture stream follow it.</summary>
public readonly record struct FrameRecord(
    int VertexCount,
    int TriangleCount,
    float[] PositionMin,
    float[] PositionStep,
    float[] UvMin,
    float[] UvStep,
    StreamCodec MeshCodec,
    StreamCodec TextureCodec,
    int NormalBits,
    int MeshRawSize,
    int MeshStoredSize,
    int TextureStoredSize,
    VertexPredictor Prediction = VertexPredictor.Mesh,
    int ParallelogramChannels = 0)
{
    public const int HeaderSize = 64;

    /// <summary>
    /// FrameEncoder allocates the record by this sum, which is in 32 bits; Read repeats it in 64
    /// because its sizes come from the bytes.
    /// </summary>
    public int RecordSize => HeaderSize + MeshStoredSize + TextureStoredSize;

    public void Write(Span<byte> dest)
    {
        dest[..HeaderSize].Clear();
        BinaryPrimitives.WriteInt32LittleEndian(dest, VertexCount);
        BinaryPrimitives.WriteInt32LittleEndian(dest[4..], TriangleCount);
        for (var i = 0; i < 3; i++)
        {
            // Minima fill bytes 8 to 19 and steps 20 to 31, each as a run of three floats, which
            // lets Read fetch them as whole arrays.
            BinaryPrimitives.WriteSingleLittleEndian(dest[(8 + i * 4)..], PositionMin[i]);
            BinaryPrimitives.WriteSingleLittleEndian(dest[(20 + i * 4)..], PositionStep[i]);
        }
        for (var i = 0; i < 2; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(dest[(32 + i * 4)..], UvMin[i]);
            BinaryPrimitives.WriteSingleLittleEndian(dest[(40 + i * 4)..], UvStep[i]);
        }
        dest[48] = (byte)MeshCodec;
        dest[49] = (byte)TextureCodec;
        dest[50] = (byte)NormalBits;
        // One bit per channel: with 7 channels the largest mask is 0x7F, which fits the byte.
        dest[51] = (byte)ParallelogramChannels;
        BinaryPrimitives.WriteInt32LittleEndian(dest[52..], MeshRawSize);
        BinaryPrimitives.WriteInt32LittleEndian(dest[56..], MeshStoredSize);
        BinaryPrimitives.WriteInt32LittleEndian(dest[60..], TextureStoredSize);
    }

    /// <summary>Reads and checks the head against the record length and the sequence's declared maxima.</summary>
    public static FrameRecord Read(ReadOnlySpan<byte> record, SequenceHeader header)
    {
        // Every read below uses a fixed offset under 64, so this one test covers them all.
        if (record.Length < HeaderSize) throw new SequenceFormatException("truncated frame record");
        var head = new FrameRecord(
            BinaryPrimitives.ReadInt32LittleEndian(record),
            BinaryPrimitives.ReadInt32LittleEndian(record[4..]),
            ReadFloats(record[8..], 3),
            ReadFloats(record[20..], 3),
            ReadFloats(record[32..], 2),
            ReadFloats(record[40..], 2),
            (StreamCodec)record[48],
            (StreamCodec)record[49],
            record[50],
            BinaryPrimitives.ReadInt32LittleEndian(record[52..]),
            BinaryPrimitives.ReadInt32LittleEndian(record[56..]),
            BinaryPrimitives.ReadInt32LittleEndian(record[60..]),
            header.Prediction,
            // Reserved before the vertices were predicted from the mesh, and ignored there.
            header.Prediction == VertexPredictor.Mesh ? record[51] : 0);

        // The counts are bounded first because the stream size formulas below take them as given.
        if (head.VertexCount < 0 || head.VertexCount > header.MaxVertices || head.TriangleCount < 0 || head.TriangleCount > header.MaxTriangles)
            throw new SequenceFormatException(
                $"frame has {head.VertexCount} vertices and {head.TriangleCount} triangles, beyond the declared {header.MaxVertices} and {header.MaxTriangles}");
        // ReadFloats has passed each minimum and step as finite by itself; here they are tested as
        // a pair, since a finite minimum plus many finite steps can still overflow. UVs have only
        // two components, hence the guard on axis.
        for (var axis = 0; axis < 3; axis++)
            if (!QuantizedMesh.DecodesFinite(head.PositionMin[axis], head.PositionStep[axis]) || (axis < 2 && !QuantizedMesh.DecodesFinite(head.UvMin[axis], head.UvStep[axis])))
                throw new SequenceFormatException("frame bounds reach beyond 32-bit floats");
        if (head.NormalBits is < 2 or > 16) throw new SequenceFormatException($"normal precision of {head.NormalBits} bits");
        // 1 << 7 is 128, so a mask of 0x7F passes and 0x80 is refused.
        if (head.ParallelogramChannels >= 1 << QuantizedMesh.Channels)
            throw new SequenceFormatException($"parallelogram channel mask 0x{head.ParallelogramChannels:X2} names channels beyond the 7");
        // The raw size varies only with the number of escaped indices, 4 bytes each. For 100
        // vertices and 200 triangles it lies between 1400 + 600 = 2000 and 2000 + 2400 = 4400;
        // MeshStream.DecodeIndices later matches it to the exact escape count.
        if (head.MeshRawSize < MeshStream.FixedSize(head.VertexCount, head.TriangleCount) || head.MeshRawSize > MeshStream.MaxSize(head.VertexCount, head.TriangleCount))
            throw new SequenceFormatException("mesh stream size disagrees with the counts");
        // Summed as long so that two large sizes cannot wrap to a matching length. Equality leaves
        // no gap or trailing bytes: stored sizes of 1000 and 500 need a record of exactly 1564,
        // and FrameDecoder slices both streams by these sizes.
        if (head.MeshStoredSize < 0 || head.TextureStoredSize < 0 || (long)HeaderSize + head.MeshStoredSize + head.TextureStoredSize != record.Length)
            throw new SequenceFormatException("stream sizes disagree with the frame record length");
        return head;
    }

    private static float[] ReadFloats(ReadOnlySpan<byte> src, int count)
    {
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = BinaryPrimitives.ReadSingleLittleEndian(src[(i * 4)..]);
            // NaN and infinities are refused here, before they can reach the range checks or the
            // vertex arithmetic.
            if (!float.IsFinite(values[i])) throw new SequenceFormatException("frame bounds are not finite numbers");
        }
        return values;
    }
}
