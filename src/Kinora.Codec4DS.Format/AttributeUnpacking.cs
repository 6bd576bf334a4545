using System.Runtime.CompilerServices;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kinora.Codec4DS.Format;

/// <summary>
/// Turns a frame's quantised vertices (<see cref="QuantizedVertices"/>) into floats: positions and UVs scaled, normals
/// unfolded from the octahedron, each written interleaved. Blocks of 8 vertices are turned into channels and run in
/// vectors, 256-bit ones where the processor has them; the last few vertices, or all of them without vector hardware,
/// run one by one.
/// </summary>
internal static unsafe class AttributeUnpacking
{
    private const int Block = QuantizedVertices.Lanes;

    /// <summary>Writes <paramref name="n"/> vertices from <paramref name="vertices"/> (vertex 0 first).</summary>
    public static void Unpack(Vector128<ushort>* vertices, int n, in FrameRecord head, float* positions, float* uvs, float* normals)
    {
        var (pMin, pStep, uMin, uStep) = (head.PositionMin, head.PositionStep, head.UvMin, head.UvStep);
        var scale = OctahedralNormal.Scale(head.NormalBits);
        var i = Avx2.IsSupported ? Unpack256(vertices, n, head, positions, uvs, normals) : 0;
        if (Sse2.IsSupported)
        {
            var (mx, my, mz) = (Vector128.Create(pMin[0]), Vector128.Create(pMin[1]), Vector128.Create(pMin[2]));
            var (sx, sy, sz) = (Vector128.Create(pStep[0]), Vector128.Create(pStep[1]), Vector128.Create(pStep[2]));
            var (mu, mv, su, sv) = (Vector128.Create(uMin[0]), Vector128.Create(uMin[1]), Vector128.Create(uStep[0]), Vector128.Create(uStep[1]));
            var s = Vector128.Create(scale);
            var q = stackalloc Vector128<ushort>[Block];
            for (; i + Block <= n; i += Block)
            {
                QuantizedVertices.Transpose(vertices + i, q);
                var p = positions + 3 * i;
                var u = uvs + 2 * i;
                var nr = normals + 3 * i;
                StoreInterleaved(p, mx + Lower(q[0]) * sx, my + Lower(q[1]) * sy, mz + Lower(q[2]) * sz);
                StoreInterleaved(p + 12, mx + Upper(q[0]) * sx, my + Upper(q[1]) * sy, mz + Upper(q[2]) * sz);
                StoreInterleaved(u, mu + Lower(q[3]) * su, mv + Lower(q[4]) * sv);
                StoreInterleaved(u + 8, mu + Upper(q[3]) * su, mv + Upper(q[4]) * sv);
                StoreNormals(nr, Lower(q[5]) * s, Lower(q[6]) * s);
                StoreNormals(nr + 12, Upper(q[5]) * s, Upper(q[6]) * s);
            }
        }
        for (; i < n; i++)
        {
            var q = (ushort*)(vertices + i);
            for (var c = 0; c < 3; c++) positions[3 * i + c] = pMin[c] + q[c] * pStep[c];
            for (var c = 0; c < 2; c++) uvs[2 * i + c] = uMin[c] + q[3 + c] * uStep[c];
            OctahedralNormal.Decode(q[5], q[6], scale, out normals[3 * i], out normals[3 * i + 1], out normals[3 * i + 2]);
        }
    }

    /// <summary>The blocks in 256-bit vectors, 8 vertices of a channel in each; returns the vertices done.</summary>
    private static int Unpack256(Vector128<ushort>* vertices, int n, in FrameRecord head, float* positions, float* uvs, float* normals)
    {
        var (pMin, pStep, uMin, uStep) = (head.PositionMin, head.PositionStep, head.UvMin, head.UvStep);
        var (mx, my, mz) = (Vector256.Create(pMin[0]), Vector256.Create(pMin[1]), Vector256.Create(pMin[2]));
        var (sx, sy, sz) = (Vector256.Create(pStep[0]), Vector256.Create(pStep[1]), Vector256.Create(pStep[2]));
        var (mu, mv, su, sv) = (Vector256.Create(uMin[0]), Vector256.Create(uMin[1]), Vector256.Create(uStep[0]), Vector256.Create(uStep[1]));
        var s = Vector256.Create(OctahedralNormal.Scale(head.NormalBits));
        var q = stackalloc Vector128<ushort>[Block];
        var i = 0;
        for (; i + Block <= n; i += Block)
        {
            QuantizedVertices.Transpose(vertices + i, q);
            StoreInterleaved(positions + 3 * i, mx + Channel(q[0]) * sx, my + Channel(q[1]) * sy, mz + Channel(q[2]) * sz);
            StoreInterleaved(uvs + 2 * i, mu + Channel(q[3]) * su, mv + Channel(q[4]) * sv);
            var (x, y, z) = Unfold(Channel(q[5]) * s, Channel(q[6]) * s);
            StoreInterleaved(normals + 3 * i, x, y, z);
        }
        return i;
    }

    /// <summary>The unfolding of <see cref="StoreNormals"/> on 8 lanes, the same steps in each.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector256<float> X, Vector256<float> Y, Vector256<float> Z) Unfold(Vector256<float> scaledX, Vector256<float> scaledY)
    {
        var ox = scaledX - Vector256<float>.One;
        var oy = scaledY - Vector256<float>.One;
        var oz = Vector256<float>.One - Vector256.Abs(ox) - Vector256.Abs(oy);
        var t = Vector256.MaxNative(-oz, Vector256<float>.Zero);
        ox -= Vector256.CopySign(t, ox);
        oy -= Vector256.CopySign(t, oy);
        var inv = Vector256<float>.One / Vector256.Sqrt(ox * ox + oy * oy + oz * oz);
        return (ox * inv, oy * inv, oz * inv);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Channel(Vector128<ushort> q) => Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(q));

    /// <summary>
    /// The 128-bit interleave below in each half (vertices 0 to 3, then 4 to 7), its six outputs then put in order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreInterleaved(float* dest, Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        var rx = Avx.Permute(x, 0b01_10_11_00); // x0 x3 x2 x1
        var ry = Avx.Permute(y, 0b10_11_00_01); // y1 y0 y3 y2
        var rz = Avx.Permute(z, 0b11_00_01_10); // z2 z1 z0 z3
        var first = Avx.Blend(Avx.Blend(rx, ry, 0b0010_0010), rz, 0b0100_0100);
        var second = Avx.Blend(Avx.Blend(ry, rz, 0b0010_0010), rx, 0b0100_0100);
        var third = Avx.Blend(Avx.Blend(rz, rx, 0b0010_0010), ry, 0b0100_0100);
        Avx.Permute2x128(first, second, 0x20).Store(dest);
        Avx.Permute2x128(third, first, 0x30).Store(dest + 8);
        Avx.Permute2x128(second, third, 0x31).Store(dest + 16);
    }

    /// <summary>Writes u0 v0 u1 v1 ... u7 v7.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreInterleaved(float* dest, Vector256<float> u, Vector256<float> v)
    {
        var low = Avx.UnpackLow(u, v);   // u0 v0 u1 v1 | u4 v4 u5 v5
        var high = Avx.UnpackHigh(u, v); // u2 v2 u3 v3 | u6 v6 u7 v7
        Avx.Permute2x128(low, high, 0x20).Store(dest);
        Avx.Permute2x128(low, high, 0x31).Store(dest + 8);
    }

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
