using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kinora.Codec4DS.Format;

/// <summary>
/// A frame's quantised vertices as the decoder rebuilds them: 8 unsigned 16-bit lanes per vertex (the 7 channels
/// and a zero), slot 0 the all-zero vertex that predicts the first one and vertex i in slot i + 1. The attribute planes
/// are first turned into residuals in these slots, then each vertex adds its prediction in vertex order.
/// </summary>
internal static unsafe class QuantizedVertices
{
    public const int Lanes = 8;

    /// <summary>Slots for <paramref name="vertexCount"/> vertices.</summary>
    public static int SlotCount(int vertexCount) => vertexCount + 1;

    /// <summary>
    /// Rebuilds the vertices from the attribute planes at the start of <paramref name="raw"/>, whose indices are
    /// already decoded and checked into <paramref name="indices"/>: version 2 predicts each vertex by the previous one,
    /// version 3 as <see cref="VertexPrediction"/> finds.
    /// </summary>
    /// <param name="scratch">For frames that take parallelograms: at least <see cref="VertexPrediction.CornerScratch"/> of the vertex count.</param>
    public static void Rebuild(ReadOnlySpan<byte> raw, in FrameRecord head, ReadOnlySpan<int> indices, Span<Vector128<ushort>> slots, Span<int> scratch)
    {
        var n = head.VertexCount;
        var indexCount = head.TriangleCount * 3;
        if (raw.Length < QuantizedMesh.Channels * 2 * n + indexCount || slots.Length < SlotCount(n) || indices.Length < indexCount)
            throw new ArgumentException("buffers are smaller than the frame");
        fixed (byte* planes = raw)
        fixed (Vector128<ushort>* s = slots)
        {
            s[0] = Vector128<ushort>.Zero;
            Residuals(planes, n, s + 1);
            if (head.Prediction == VertexPredictor.PreviousVertex)
            {
                var last = Vector128<ushort>.Zero;
                for (var v = 1; v <= n; v++) s[v] = last += s[v];
                return;
            }
            fixed (int* ind = indices)
            fixed (int* corners = scratch)
            {
                var codes = planes + QuantizedMesh.Channels * 2 * n;
                if (head.ParallelogramChannels == 0)
                {
                    VertexPrediction.RebuildFromCorners(codes, ind, indexCount, n, s + 1);
                    return;
                }
                if (scratch.Length < VertexPrediction.CornerScratch(n)) throw new ArgumentException("prediction scratch is smaller than the frame");
                VertexPrediction.RebuildFromParallelograms(codes, ind, indexCount, n, corners, s + 1, ChannelMask(head.ParallelogramChannels));
            }
        }
    }

    /// <summary>All ones in the lanes of the channels whose bit is set.</summary>
    public static Vector128<ushort> ChannelMask(int channels)
    {
        Span<ushort> lanes = stackalloc ushort[Lanes];
        for (var c = 0; c < QuantizedMesh.Channels; c++) lanes[c] = (channels >> c & 1) != 0 ? ushort.MaxValue : (ushort)0;
        return Vector128.Create<ushort>(lanes);
    }

    /// <summary>Each vertex's 7 zig-zag coded residuals from the 14 byte planes, 16 or 8 vertices at a time where vectors allow.</summary>
    private static void Residuals(byte* planes, int n, Vector128<ushort>* dest)
    {
        var i = Avx2.IsSupported ? Residuals16(planes, n, dest) : 0;
        if (Sse2.IsSupported)
        {
            var c = stackalloc Vector128<ushort>[Lanes];
            c[7] = Vector128<ushort>.Zero;
            for (var lo = planes + i; i + Lanes <= n; i += Lanes, lo += Lanes)
            {
                c[0] = Row8(lo, lo + n);
                c[1] = Row8(lo + 2 * n, lo + 3 * n);
                c[2] = Row8(lo + 4 * n, lo + 5 * n);
                c[3] = Row8(lo + 6 * n, lo + 7 * n);
                c[4] = Row8(lo + 8 * n, lo + 9 * n);
                c[5] = Row8(lo + 10 * n, lo + 11 * n);
                c[6] = Row8(lo + 12 * n, lo + 13 * n);
                Transpose(c, dest + i);
            }
        }
        var lanes = stackalloc ushort[Lanes];
        lanes[7] = 0;
        for (; i < n; i++)
        {
            for (var ch = 0; ch < QuantizedMesh.Channels; ch++)
            {
                var zigzag = planes[ch * 2 * n + i] | (planes[ch * 2 * n + n + i] << 8);
                lanes[ch] = (ushort)((zigzag >> 1) ^ -(zigzag & 1));
            }
            dest[i] = Vector128.Load(lanes);
        }
    }

    /// <summary>
    /// 16 vertices a round, each channel one 256-bit row that the unpacks turn into two 8 x 8 transposes side by side:
    /// the lower halves hold vertices 0 to 7, the upper 8 to 15. Returns the vertices done.
    /// </summary>
    private static int Residuals16(byte* planes, int n, Vector128<ushort>* dest)
    {
        var i = 0;
        var end = planes + (n & ~15);
        var zero = Vector256<ushort>.Zero;
        for (var lo = planes; lo < end; lo += 16, i += 16)
        {
            var hi = lo + n;
            var r0 = Row16(lo, hi);
            var r1 = Row16(lo + 2 * n, hi + 2 * n);
            var r2 = Row16(lo + 4 * n, hi + 4 * n);
            var r3 = Row16(lo + 6 * n, hi + 6 * n);
            var r4 = Row16(lo + 8 * n, hi + 8 * n);
            var r5 = Row16(lo + 10 * n, hi + 10 * n);
            var r6 = Row16(lo + 12 * n, hi + 12 * n);
            var a0 = Avx2.UnpackLow(r0, r1).AsUInt32();
            var a1 = Avx2.UnpackHigh(r0, r1).AsUInt32();
            var a2 = Avx2.UnpackLow(r2, r3).AsUInt32();
            var a3 = Avx2.UnpackHigh(r2, r3).AsUInt32();
            var a4 = Avx2.UnpackLow(r4, r5).AsUInt32();
            var a5 = Avx2.UnpackHigh(r4, r5).AsUInt32();
            var a6 = Avx2.UnpackLow(r6, zero).AsUInt32();
            var a7 = Avx2.UnpackHigh(r6, zero).AsUInt32();
            var b0 = Avx2.UnpackLow(a0, a2).AsUInt64();
            var b1 = Avx2.UnpackHigh(a0, a2).AsUInt64();
            var b2 = Avx2.UnpackLow(a1, a3).AsUInt64();
            var b3 = Avx2.UnpackHigh(a1, a3).AsUInt64();
            var b4 = Avx2.UnpackLow(a4, a6).AsUInt64();
            var b5 = Avx2.UnpackHigh(a4, a6).AsUInt64();
            var b6 = Avx2.UnpackLow(a5, a7).AsUInt64();
            var b7 = Avx2.UnpackHigh(a5, a7).AsUInt64();
            var out0 = dest + i;
            StorePair(out0, Avx2.UnpackLow(b0, b4), Avx2.UnpackHigh(b0, b4));
            StorePair(out0 + 2, Avx2.UnpackLow(b1, b5), Avx2.UnpackHigh(b1, b5));
            StorePair(out0 + 4, Avx2.UnpackLow(b2, b6), Avx2.UnpackHigh(b2, b6));
            StorePair(out0 + 6, Avx2.UnpackLow(b3, b7), Avx2.UnpackHigh(b3, b7));
        }
        return i;
    }

    /// <summary>One channel of 16 vertices from its low and high byte planes, zig-zag decoded.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Row16(byte* lo, byte* hi)
    {
        var zigzag = Avx2.ConvertToVector256Int16(lo).AsUInt16() | (Avx2.ConvertToVector256Int16(hi).AsUInt16() << 8);
        return (zigzag >>> 1) ^ (Vector256<ushort>.Zero - (zigzag & Vector256<ushort>.One));
    }

    /// <summary>Columns k and k + 1 of both transposes: vertices k, k + 1 and, 8 slots on, k + 8, k + 9.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StorePair(Vector128<ushort>* at, Vector256<ulong> k, Vector256<ulong> next)
    {
        Avx2.Permute2x128(k, next, 0x20).Store((ulong*)at);
        Avx2.Permute2x128(k, next, 0x31).Store((ulong*)(at + 8));
    }

    /// <summary>Eight rows of eight 16-bit lanes turned into eight columns (rows in, vertices out, or the reverse).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Transpose(Vector128<ushort>* rows, Vector128<ushort>* columns)
    {
        var a0 = Sse2.UnpackLow(rows[0], rows[1]).AsUInt32();
        var a1 = Sse2.UnpackHigh(rows[0], rows[1]).AsUInt32();
        var a2 = Sse2.UnpackLow(rows[2], rows[3]).AsUInt32();
        var a3 = Sse2.UnpackHigh(rows[2], rows[3]).AsUInt32();
        var a4 = Sse2.UnpackLow(rows[4], rows[5]).AsUInt32();
        var a5 = Sse2.UnpackHigh(rows[4], rows[5]).AsUInt32();
        var a6 = Sse2.UnpackLow(rows[6], rows[7]).AsUInt32();
        var a7 = Sse2.UnpackHigh(rows[6], rows[7]).AsUInt32();
        var b0 = Sse2.UnpackLow(a0, a2).AsUInt64();
        var b1 = Sse2.UnpackHigh(a0, a2).AsUInt64();
        var b2 = Sse2.UnpackLow(a1, a3).AsUInt64();
        var b3 = Sse2.UnpackHigh(a1, a3).AsUInt64();
        var b4 = Sse2.UnpackLow(a4, a6).AsUInt64();
        var b5 = Sse2.UnpackHigh(a4, a6).AsUInt64();
        var b6 = Sse2.UnpackLow(a5, a7).AsUInt64();
        var b7 = Sse2.UnpackHigh(a5, a7).AsUInt64();
        columns[0] = Sse2.UnpackLow(b0, b4).AsUInt16();
        columns[1] = Sse2.UnpackHigh(b0, b4).AsUInt16();
        columns[2] = Sse2.UnpackLow(b1, b5).AsUInt16();
        columns[3] = Sse2.UnpackHigh(b1, b5).AsUInt16();
        columns[4] = Sse2.UnpackLow(b2, b6).AsUInt16();
        columns[5] = Sse2.UnpackHigh(b2, b6).AsUInt16();
        columns[6] = Sse2.UnpackLow(b3, b7).AsUInt16();
        columns[7] = Sse2.UnpackHigh(b3, b7).AsUInt16();
    }

    /// <summary>One channel of 8 vertices from its low and high byte planes, zig-zag decoded.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ushort> Row8(byte* lo, byte* hi)
    {
        var zigzag = Sse2.UnpackLow(Load8(lo), Load8(hi)).AsUInt16();
        return (zigzag >>> 1) ^ (Vector128<ushort>.Zero - (zigzag & Vector128<ushort>.One));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> Load8(byte* at) => Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(at)).AsByte();
}
