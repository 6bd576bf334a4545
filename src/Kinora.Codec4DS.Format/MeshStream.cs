using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kinora.Codec4DS.Format;

/// <summary>
/// The mesh stream before general compression. Each vertex is predicted from earlier ones (<see cref="VertexPrediction"/>),
/// and each of its 7 attribute channels stores the residual, zig-zag mapped and split into a low-byte plane and a
/// high-byte plane. Each index is coded as
/// its distance below the next unused vertex number (0 = a new vertex) in one byte; distances of 255 and more
/// are escaped, and the escaped indices follow in 4 byte planes, each as its zig-zag difference from the previous
/// escaped index: far references in a scan order mostly reach about one row back, so these differences are small.
/// Small deltas leave runs of near-constant bytes that the compressor squeezes well and decodes fast.
/// </summary>
public static unsafe class MeshStream
{
    public const byte Escape = 255;

    /// <summary>Bytes of the stream before the escaped distances.</summary>
    public static long FixedSize(int vertexCount, int triangleCount) => (long)vertexCount * QuantizedMesh.Channels * 2 + (long)triangleCount * 3;

    /// <summary>The largest stream a frame of these counts can have: every index escaped.</summary>
    public static int MaxSize(int vertexCount, int triangleCount) => checked((int)(FixedSize(vertexCount, triangleCount) + (long)triangleCount * 3 * 4));

    /// <summary>The raw stream, and the channels (bit c for channel c) whose prediction takes the parallelogram.</summary>
    public static (byte[] Raw, int ParallelogramChannels) Encode(QuantizedMesh mesh)
    {
        var n = mesh.VertexCount;
        var indexCount = mesh.Indices.Length;
        var codes = new uint[indexCount];
        var escapes = 0;
        var next = 0;
        for (var k = 0; k < indexCount; k++)
        {
            var index = mesh.Indices[k];
            if (index > next) throw new ArgumentException("indices must be in first-use order");
            codes[k] = (uint)(next - index);
            if (index == next) next++;
            if (codes[k] >= Escape) escapes++;
        }

        var raw = new byte[FixedSize(n, mesh.TriangleCount) + escapes * 4L];
        var codePlane = raw.AsSpan(QuantizedMesh.Channels * 2 * n, indexCount);
        for (var k = 0; k < indexCount; k++) codePlane[k] = (byte)Math.Min(codes[k], Escape);
        var parallelogram = ResidualCoding.Write(mesh, codePlane, raw);

        var escaped = raw.AsSpan(QuantizedMesh.Channels * 2 * n + indexCount);
        var e = 0;
        var previous = 0;
        for (var k = 0; k < indexCount; k++)
        {
            if (codes[k] < Escape) continue;
            var difference = mesh.Indices[k] - previous;
            var zigzag = (uint)((difference << 1) ^ (difference >> 31));
            for (var b = 0; b < 4; b++) escaped[b * escapes + e] = (byte)(zigzag >> (8 * b));
            previous = mesh.Indices[k];
            e++;
        }
        return (raw, parallelogram);
    }

    /// <summary>Decodes a raw mesh stream into <paramref name="target"/>; throws on indices that leave the frame's vertices.</summary>
    public static void Decode(ReadOnlySpan<byte> raw, in FrameRecord head, MeshData target, VertexBuffers buffers)
    {
        if (head.VertexCount > target.VertexCapacity || head.TriangleCount > target.TriangleCapacity)
            throw new SequenceFormatException("frame is larger than the decode buffers");
        DecodeIndices(raw, head, target.Indices);
        buffers.Rebuild(raw, head, target.Indices);
        fixed (float* positions = target.Positions)
        fixed (float* uvs = target.Uvs)
        fixed (float* normals = target.Normals)
            buffers.Unpack(head, positions, uvs, normals);
        target.VertexCount = head.VertexCount;
        target.TriangleCount = head.TriangleCount;
    }

    /// <summary>
    /// Checks the stream's size and writes its triangle indices, or throws when one leaves the frame's vertices.
    /// This is the only part of the unpacking that can fail.
    /// </summary>
    public static void DecodeIndices(ReadOnlySpan<byte> raw, in FrameRecord head, Span<int> dest)
    {
        var n = head.VertexCount;
        var indexCount = head.TriangleCount * 3;
        if (indexCount > dest.Length) throw new SequenceFormatException("frame is larger than the decode buffers");
        var fixedSize = (int)FixedSize(n, head.TriangleCount);
        var escapes = (raw.Length - fixedSize) / 4;
        if (raw.Length < fixedSize || (raw.Length - fixedSize) % 4 != 0 || raw.Slice(QuantizedMesh.Channels * 2 * n, indexCount).Count(Escape) != escapes)
            throw new SequenceFormatException("mesh stream size disagrees with the counts and escapes");
        fixed (byte* src = raw)
        fixed (int* indices = dest)
            DecodeIndices(src + QuantizedMesh.Channels * 2 * n, indexCount, escapes, n, indices);
    }

    /// <summary>
    /// Escaped codes are never 0, so the new-vertex counter does not depend on them: the codes are first decoded taking
    /// every escape as distance 0, then the escaped indices, one chain of differences, are written over those in a
    /// second pass that touches only them.
    /// </summary>
    private static void DecodeIndices(byte* codes, int count, int escapes, int vertexCount, int* dest)
    {
        var next = 0;
        var sign = 0;
        var k = Avx2.IsSupported ? DecodeIndexBlocks32(codes, count, dest, ref next, ref sign) : 0;
        if (Vector128.IsHardwareAccelerated) k += DecodeIndexBlocks(codes + k, count - k, dest + k, ref next, ref sign);
        for (; k < count; k++)
        {
            var code = (int)codes[k];
            var index = next - (code == Escape ? 0 : code);
            dest[k] = index;
            sign |= index;
            next += (code - 1) >>> 31;
        }
        // A negative index is a distance past the first vertex; a new vertex beyond the last one shows in the count.
        if (sign < 0 || next > vertexCount || !WriteEscaped(codes, count, escapes, vertexCount, dest))
            throw new SequenceFormatException("an index refers outside the frame's vertices");
    }

    /// <summary>Escaped indices decoded ahead of their places, a stack buffer at a time.</summary>
    private const int EscapeChunk = 512;

    /// <summary>
    /// Writes each escaped index, whose four bytes lie in four planes of <paramref name="escapes"/> bytes after the
    /// codes, at the place of its code; false when one leaves the vertices. The codes must hold exactly
    /// <paramref name="escapes"/> escapes. The chain of differences is decoded in vectors a chunk at a time, then
    /// its values go to their places found from the code masks.
    /// </summary>
    [SkipLocalsInit]
    private static bool WriteEscaped(byte* codes, int count, int escapes, int vertexCount, int* dest)
    {
        var chain = stackalloc int[EscapeChunk];
        var index = 0;
        var highest = 0u;
        var block = -64;
        ulong mask = 0;
        for (var done = 0; done < escapes; done += EscapeChunk)
        {
            var length = Math.Min(EscapeChunk, escapes - done);
            (index, highest) = DecodeEscaped(codes + count + done, escapes, length, index, highest, chain);
            (block, mask) = PlaceEscaped(chain, length, codes, count, block, mask, dest);
        }
        return escapes == 0 || highest < (uint)vertexCount;
    }

    /// <summary>
    /// Writes <paramref name="length"/> indices at the places of the next escape codes, going on from the escapes left in
    /// <paramref name="mask"/> (those of the 64 codes from <paramref name="block"/>); returns where it stopped.
    /// </summary>
    private static (int Block, ulong Mask) PlaceEscaped(int* chain, int length, byte* codes, int count, int block, ulong mask, int* dest)
    {
        var at = dest + block;
        for (var end = chain + length; chain < end; chain++, mask &= mask - 1)
        {
            while (mask == 0)
            {
                block += 64;
                at += 64;
                mask = CodeMask.Of(codes + block, Math.Min(64, count - block), Escape);
            }
            at[(nint)ulong.TrailingZeroCount(mask)] = *chain;
        }
        return (block, mask);
    }

    /// <summary>
    /// <paramref name="length"/> escaped indices from the byte planes at <paramref name="planes"/>, each the one before
    /// plus its zig-zag difference, the chain going on from <paramref name="index"/>; returns the last and the largest
    /// so far as unsigned. Sums wrap in 32 bits: the first index to leave the vertices is still at least the vertex
    /// count as unsigned, since no difference carries an index from inside them past 2^32 in one step.
    /// </summary>
    private static (int Index, uint Highest) DecodeEscaped(byte* planes, int stride, int length, int index, uint highest, int* dest)
    {
        var j = 0;
        if (Sse2.IsSupported)
        {
            var carry = Vector128.Create(index);
            var top = Vector128.Create(highest);
            for (; j + 16 <= length; j += 16)
            {
                var b0 = Vector128.Load(planes + j);
                var b1 = Vector128.Load(planes + stride + j);
                var b2 = Vector128.Load(planes + 2 * stride + j);
                var b3 = Vector128.Load(planes + 3 * stride + j);
                var low01 = Sse2.UnpackLow(b0, b1).AsUInt16();
                var high01 = Sse2.UnpackHigh(b0, b1).AsUInt16();
                var low23 = Sse2.UnpackLow(b2, b3).AsUInt16();
                var high23 = Sse2.UnpackHigh(b2, b3).AsUInt16();
                carry = ChainOfFour(Sse2.UnpackLow(low01, low23).AsInt32(), carry, dest + j, ref top);
                carry = ChainOfFour(Sse2.UnpackHigh(low01, low23).AsInt32(), carry, dest + j + 4, ref top);
                carry = ChainOfFour(Sse2.UnpackLow(high01, high23).AsInt32(), carry, dest + j + 8, ref top);
                carry = ChainOfFour(Sse2.UnpackHigh(high01, high23).AsInt32(), carry, dest + j + 12, ref top);
            }
            index = carry.ToScalar();
            highest = Math.Max(Math.Max(top[0], top[1]), Math.Max(top[2], top[3]));
        }
        for (; j < length; j++)
        {
            var zigzag = (uint)(planes[j] | planes[stride + j] << 8 | planes[2 * stride + j] << 16 | planes[3 * stride + j] << 24);
            index += (int)(zigzag >> 1) ^ -(int)(zigzag & 1);
            highest = Math.Max(highest, (uint)index);
            dest[j] = index;
        }
        return (index, highest);
    }

    /// <summary>Four zig-zag differences summed onto the last index (in every lane of <paramref name="carry"/>); returns the new last in every lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> ChainOfFour(Vector128<int> zigzag, Vector128<int> carry, int* dest, ref Vector128<uint> top)
    {
        var sums = (zigzag >>> 1) ^ (Vector128<int>.Zero - (zigzag & Vector128<int>.One));
        sums += Sse2.ShiftLeftLogical128BitLane(sums, 4);
        sums += Sse2.ShiftLeftLogical128BitLane(sums, 8);
        sums += carry;
        sums.Store(dest);
        top = Vector128.Max(top, sums.AsUInt32());
        return Vector128.Shuffle(sums, Vector128.Create(3));
    }

    /// <summary>
    /// <see cref="DecodeIndexBlocks"/> 32 codes at a time in 256-bit vectors: the prefix sum runs in each 128-bit half,
    /// then the lower half's total is added to the upper.
    /// </summary>
    private static int DecodeIndexBlocks32(byte* codes, int count, int* dest, ref int nextOut, ref int signOut)
    {
        var next = nextOut;
        var one = Vector256.Create((byte)1);
        var escape = Vector256.Create(Escape);
        var lastOfHalf = Vector256.Create((byte)15);
        var signs = Vector256<int>.Zero;
        var k = 0;
        for (; k + 32 <= count; k += 32)
        {
            var code = Vector256.Load(codes + k);
            var isNew = Vector256.Equals(code, Vector256<byte>.Zero);
            var fresh = isNew & one;
            var before = fresh;
            before += Avx2.ShiftLeftLogical128BitLane(before, 1);
            before += Avx2.ShiftLeftLogical128BitLane(before, 2);
            before += Avx2.ShiftLeftLogical128BitLane(before, 4);
            before += Avx2.ShiftLeftLogical128BitLane(before, 8);
            var halfTotals = Avx2.Shuffle(before, lastOfHalf);
            // The upper half takes the lower half's total; the lower half takes zeros.
            before += Avx2.Permute2x128(halfTotals, halfTotals, 0x08);
            before -= fresh;
            var distance = Vector256.AndNot(code, Vector256.Equals(code, escape));

            var low = Avx2.ConvertToVector256Int16(before.GetLower()) - Avx2.ConvertToVector256Int16(distance.GetLower());
            var high = Avx2.ConvertToVector256Int16(before.GetUpper()) - Avx2.ConvertToVector256Int16(distance.GetUpper());
            var origin = Vector256.Create(next);
            var i0 = origin + Avx2.ConvertToVector256Int32(low.GetLower());
            var i1 = origin + Avx2.ConvertToVector256Int32(low.GetUpper());
            var i2 = origin + Avx2.ConvertToVector256Int32(high.GetLower());
            var i3 = origin + Avx2.ConvertToVector256Int32(high.GetUpper());
            i0.Store(dest + k);
            i1.Store(dest + k + 8);
            i2.Store(dest + k + 16);
            i3.Store(dest + k + 24);
            signs |= i0 | i1 | i2 | i3;
            next += BitOperations.PopCount(isNew.ExtractMostSignificantBits());
        }
        var folded = signs.GetLower() | signs.GetUpper();
        signOut |= folded.GetElement(0) | folded.GetElement(1) | folded.GetElement(2) | folded.GetElement(3);
        nextOut = next;
        return k;
    }

    /// <summary>16 codes at a time: the new vertices before each lane are a prefix sum across the lanes.</summary>
    private static int DecodeIndexBlocks(byte* codes, int count, int* dest, ref int nextOut, ref int signOut)
    {
        // Local copies rather than the references, which the compiler would keep in memory across the stores.
        var next = nextOut;
        var one = Vector128.Create((byte)1);
        var escape = Vector128.Create(Escape);
        var signs = Vector128<int>.Zero;
        var k = 0;
        for (; k + 16 <= count; k += 16)
        {
            var code = Vector128.Load(codes + k);
            var fresh = Vector128.Equals(code, Vector128<byte>.Zero) & one;
            var escaped = Vector128.Equals(code, escape);
            var before = fresh;
            // Lanes moved up by 1, 2, 4 and 8 places with zeros shifted in (an index of 255 selects zero). Constant
            // masks written at the call let the compiler emit a single byte shuffle for each.
            before += Vector128.Shuffle(before, Vector128.Create((byte)255, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14));
            before += Vector128.Shuffle(before, Vector128.Create((byte)255, 255, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13));
            before += Vector128.Shuffle(before, Vector128.Create((byte)255, 255, 255, 255, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11));
            before += Vector128.Shuffle(before, Vector128.Create((byte)255, 255, 255, 255, 255, 255, 255, 255, 0, 1, 2, 3, 4, 5, 6, 7));
            var blockNew = before.GetElement(15);
            before -= fresh;
            var distance = Vector128.AndNot(code, escaped);

            var low = Vector128.WidenLower(before).AsInt16() - Vector128.WidenLower(distance).AsInt16();
            var high = Vector128.WidenUpper(before).AsInt16() - Vector128.WidenUpper(distance).AsInt16();
            var origin = Vector128.Create(next);
            var i0 = origin + Vector128.WidenLower(low);
            var i1 = origin + Vector128.WidenUpper(low);
            var i2 = origin + Vector128.WidenLower(high);
            var i3 = origin + Vector128.WidenUpper(high);
            i0.Store(dest + k);
            i1.Store(dest + k + 4);
            i2.Store(dest + k + 8);
            i3.Store(dest + k + 12);
            signs |= i0 | i1 | i2 | i3;
            next += blockNew;
        }
        signOut |= signs.GetElement(0) | signs.GetElement(1) | signs.GetElement(2) | signs.GetElement(3);
        nextOut = next;
        return k;
    }
}
