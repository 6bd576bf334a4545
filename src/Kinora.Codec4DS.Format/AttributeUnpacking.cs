using System.Runtime.CompilerServices;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kinora.Codec4DS.Format;

/// <summary>
/// Turns the attribute planes of a mesh stream back into floats. Each channel is a low-byte plane then a high-byte
/// plane of zig-zag deltas, summed modulo 2^16 along the vertices, then scaled (positions, UVs) or unfolded from the
/// octahedron (normals) and written interleaved. Blocks of 8 vertices run in vectors with the running value carried
/// from block to block; the last few vertices, or all of them without vector hardware, run one by one.
/// </summary>
internal static unsafe class AttributeUnpacking
{
    private const int Block = 8;

    public static void Positions(byte* src, int n, float* dest, float[] min, float[] step)
    {
        byte* xl = src, yl = src + 2 * n, zl = src + 4 * n;
        int x = 0, y = 0, z = 0, i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            Vector128<ushort> rx = default, ry = default, rz = default;
            var (mx, my, mz) = (Vector128.Create(min[0]), Vector128.Create(min[1]), Vector128.Create(min[2]));
            var (sx, sy, sz) = (Vector128.Create(step[0]), Vector128.Create(step[1]), Vector128.Create(step[2]));
            for (; i + Block <= n; i += Block, dest += 3 * Block)
            {
                var qx = Sum(xl + i, xl + n + i, ref rx);
                var qy = Sum(yl + i, yl + n + i, ref ry);
                var qz = Sum(zl + i, zl + n + i, ref rz);
                StoreInterleaved(dest, mx + Lower(qx) * sx, my + Lower(qy) * sy, mz + Lower(qz) * sz);
                StoreInterleaved(dest + 12, mx + Upper(qx) * sx, my + Upper(qy) * sy, mz + Upper(qz) * sz);
            }
            (x, y, z) = (rx.ToScalar(), ry.ToScalar(), rz.ToScalar());
        }
        for (; i < n; i++, dest += 3)
        {
            x = (x + Delta(xl, n, i)) & 0xFFFF;
            y = (y + Delta(yl, n, i)) & 0xFFFF;
            z = (z + Delta(zl, n, i)) & 0xFFFF;
            dest[0] = min[0] + x * step[0];
            dest[1] = min[1] + y * step[1];
            dest[2] = min[2] + z * step[2];
        }
    }

    public static void Uvs(byte* src, int n, float* dest, float[] min, float[] step)
    {
        byte* ul = src, vl = src + 2 * n;
        int u = 0, v = 0, i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            Vector128<ushort> ru = default, rv = default;
            var (mu, mv, su, sv) = (Vector128.Create(min[0]), Vector128.Create(min[1]), Vector128.Create(step[0]), Vector128.Create(step[1]));
            for (; i + Block <= n; i += Block, dest += 2 * Block)
            {
                var qu = Sum(ul + i, ul + n + i, ref ru);
                var qv = Sum(vl + i, vl + n + i, ref rv);
                StoreInterleaved(dest, mu + Lower(qu) * su, mv + Lower(qv) * sv);
                StoreInterleaved(dest + 8, mu + Upper(qu) * su, mv + Upper(qv) * sv);
            }
            (u, v) = (ru.ToScalar(), rv.ToScalar());
        }
        for (; i < n; i++, dest += 2)
        {
            u = (u + Delta(ul, n, i)) & 0xFFFF;
            v = (v + Delta(vl, n, i)) & 0xFFFF;
            dest[0] = min[0] + u * step[0];
            dest[1] = min[1] + v * step[1];
        }
    }

    public static void Normals(byte* src, int n, float* dest, float scale)
    {
        byte* xl = src, yl = src + 2 * n;
        int x = 0, y = 0, i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            Vector128<ushort> rx = default, ry = default;
            var s = Vector128.Create(scale);
            for (; i + Block <= n; i += Block, dest += 3 * Block)
            {
                var qx = Sum(xl + i, xl + n + i, ref rx);
                var qy = Sum(yl + i, yl + n + i, ref ry);
                StoreNormals(dest, Lower(qx) * s, Lower(qy) * s);
                StoreNormals(dest + 12, Upper(qx) * s, Upper(qy) * s);
            }
            (x, y) = (rx.ToScalar(), ry.ToScalar());
        }
        for (; i < n; i++, dest += 3)
        {
            x = (x + Delta(xl, n, i)) & 0xFFFF;
            y = (y + Delta(yl, n, i)) & 0xFFFF;
            OctahedralNormal.Decode(x, y, scale, out dest[0], out dest[1], out dest[2]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Delta(byte* lo, int n, int i)
    {
        var zigzag = lo[i] | (lo[n + i] << 8);
        return (zigzag >> 1) ^ -(zigzag & 1);
    }

    /// <summary>The next 8 values of a channel; <paramref name="running"/> holds the last value reached in every lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ushort> Sum(byte* lo, byte* hi, ref Vector128<ushort> running)
    {
        var zigzag = Vector128.WidenLower(Load8(lo)) | (Vector128.WidenLower(Load8(hi)) << 8);
        // 16-bit lanes wrap exactly as the stored values do.
        var sum = (zigzag >>> 1) ^ (Vector128<ushort>.Zero - (zigzag & Vector128<ushort>.One));
        // Lanes moved up by 1, 2 and 4 places, zeros shifted in (a byte index out of range selects zero).
        sum += Vector128.Shuffle(sum.AsByte(), Vector128.Create((byte)255, 255, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13)).AsUInt16();
        sum += Vector128.Shuffle(sum.AsByte(), Vector128.Create((byte)255, 255, 255, 255, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11)).AsUInt16();
        sum += Vector128.Shuffle(sum.AsByte(), Vector128.Create((byte)255, 255, 255, 255, 255, 255, 255, 255, 0, 1, 2, 3, 4, 5, 6, 7)).AsUInt16();
        sum += running;
        running = Vector128.Shuffle(sum, Vector128.Create((ushort)7));
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> Load8(byte* at) => Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(at)).AsByte();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Lower(Vector128<ushort> q) => Vector128.ConvertToSingle(Vector128.WidenLower(q).AsInt32());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Upper(Vector128<ushort> q) => Vector128.ConvertToSingle(Vector128.WidenUpper(q).AsInt32());

    /// <summary>The lane by lane form of <see cref="OctahedralNormal.Decode"/>, from the scaled values in [0, 2].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreNormals(float* dest, Vector128<float> scaledX, Vector128<float> scaledY)
    {
        var ox = scaledX - Vector128<float>.One;
        var oy = scaledY - Vector128<float>.One;
        var oz = Vector128<float>.One - Vector128.Abs(ox) - Vector128.Abs(oy);
        // The sign of a zero fold is irrelevant: it only meets CopySign as a magnitude.
        var t = Vector128.MaxNative(-oz, Vector128<float>.Zero);
        ox -= Vector128.CopySign(t, ox);
        oy -= Vector128.CopySign(t, oy);
        var inv = Vector128<float>.One / Vector128.Sqrt(ox * ox + oy * oy + oz * oz);
        StoreInterleaved(dest, ox * inv, oy * inv, oz * inv);
    }

    /// <summary>
    /// Writes x0 y0 z0 x1 | y1 z1 x2 y2 | z2 x3 y3 z3. Rotated once, each input has the lanes every output takes
    /// from it already in place, so each output is a blend of the three.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreInterleaved(float* dest, Vector128<float> x, Vector128<float> y, Vector128<float> z)
    {
        var rx = Vector128.Shuffle(x, Vector128.Create(0, 3, 2, 1)); // x0 x3 x2 x1
        var ry = Vector128.Shuffle(y, Vector128.Create(1, 0, 3, 2)); // y1 y0 y3 y2
        var rz = Vector128.Shuffle(z, Vector128.Create(2, 1, 0, 3)); // z2 z1 z0 z3
        Blend(Blend(rx, ry, 0b0010), rz, 0b0100).Store(dest);
        Blend(Blend(ry, rz, 0b0010), rx, 0b0100).Store(dest + 4);
        Blend(Blend(rz, rx, 0b0010), ry, 0b0100).Store(dest + 8);
    }

    /// <summary>Writes u0 v0 u1 v1 | u2 v2 u3 v3.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreInterleaved(float* dest, Vector128<float> u, Vector128<float> v)
    {
        var low = Vector128.Create(0, 0, 1, 1);
        var high = Vector128.Create(2, 2, 3, 3);
        Blend(Vector128.Shuffle(u, low), Vector128.Shuffle(v, low), 0b1010).Store(dest);
        Blend(Vector128.Shuffle(u, high), Vector128.Shuffle(v, high), 0b1010).Store(dest + 4);
    }

    /// <summary><paramref name="a"/> with the lanes set in <paramref name="lanes"/> taken from <paramref name="b"/>: one instruction where the hardware blends by a constant.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Blend(Vector128<float> a, Vector128<float> b, [ConstantExpected] byte lanes)
    {
        if (Sse41.IsSupported) return Sse41.Blend(a, b, lanes);
        var mask = Vector128.Create((lanes & 1) != 0 ? -1 : 0, (lanes & 2) != 0 ? -1 : 0, (lanes & 4) != 0 ? -1 : 0, (lanes & 8) != 0 ? -1 : 0);
        return Vector128.ConditionalSelect(mask.AsSingle(), b, a);
    }
}
