using System.Runtime.CompilerServices;

namespace Kinora.Codec4DS.Format;

/// <summary>Unit normals folded onto an octahedron and quantised to two integers of a chosen bit depth.</summary>
public static class OctahedralNormal
{
    public static (ushort X, ushort Y) Encode(float x, float y, float z, int bits)
    {
        // Brought to at most 1 first, so that the sum below cannot overflow for a huge unnormalised normal.
        var largest = MathF.Max(MathF.Abs(x), MathF.Max(MathF.Abs(y), MathF.Abs(z)));
        if (largest > 1) { x /= largest; y /= largest; z /= largest; }
        var l1 = MathF.Abs(x) + MathF.Abs(y) + MathF.Abs(z);
        if (l1 < 1e-20f) { x = 0; y = 0; z = 1; l1 = 1; }
        var ox = x / l1;
        var oy = y / l1;
        if (z < 0)
        {
            var fx = (1 - MathF.Abs(oy)) * (ox >= 0 ? 1 : -1);
            oy = (1 - MathF.Abs(ox)) * (oy >= 0 ? 1 : -1);
            ox = fx;
        }
        float max = (1 << bits) - 1;
        return ((ushort)MathF.Round((ox * 0.5f + 0.5f) * max), (ushort)MathF.Round((oy * 0.5f + 0.5f) * max));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Decode(int qx, int qy, float scale, out float x, out float y, out float z)
    {
        var ox = qx * scale - 1f;
        var oy = qy * scale - 1f;
        var oz = 1f - MathF.Abs(ox) - MathF.Abs(oy);
        // Folds the lower half back (towards 0 by t), without branches on the signs.
        var t = MathF.Max(-oz, 0f);
        ox -= MathF.CopySign(t, ox);
        oy -= MathF.CopySign(t, oy);
        var inv = 1f / MathF.Sqrt(ox * ox + oy * oy + oz * oz);
        x = ox * inv;
        y = oy * inv;
        z = oz * inv;
    }

    /// <summary>Maps a quantised value of <paramref name="bits"/> back to [0, 2].</summary>
    public static float Scale(int bits) => 2f / ((1 << bits) - 1);
}
