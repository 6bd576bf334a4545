using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Bench;

/// <summary>What a peer's decoded output must satisfy before its figures count.</summary>
public static class PeerChecks
{
    /// <summary>The same triangles in the same order, each possibly starting at another corner of the same winding.</summary>
    public static bool SameTriangles(int[] a, int[] b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i += 3)
        {
            var ok = false;
            for (var r = 0; r < 3 && !ok; r++)
                ok = a[i] == b[i + r] && a[i + 1] == b[i + (r + 1) % 3] && a[i + 2] == b[i + (r + 2) % 3];
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Draco renumbers and merges vertices, so its mesh is compared by shape: as many faces as the input has
    /// triangles, less at most those with two corners at one position (no surface; Draco may drop them), each axis of the bounding
    /// box within two quantisation steps (Draco quantises positions on one grid of 16 bits over the largest extent), and
    /// the total surface area within 0.5 %.
    /// </summary>
    public static void SameShape(MeshData source, MeshData decoded)
    {
        void Fail(string what) => throw new InvalidOperationException($"draco did not round-trip: {what}");
        var collapsed = Enumerable.Range(0, source.TriangleCount).Count(t => Collapsed(source, t));
        if (decoded.TriangleCount > source.TriangleCount || decoded.TriangleCount < source.TriangleCount - collapsed)
            Fail($"{decoded.TriangleCount} faces for {source.TriangleCount} triangles, {collapsed} of them without surface");
        var (sourceMin, sourceMax) = Bounds(source);
        var (min, max) = Bounds(decoded);
        var step = Enumerable.Range(0, 3).Max(k => sourceMax[k] - sourceMin[k]) / 65535;
        for (var k = 0; k < 3; k++)
        {
            var off = Math.Max(Math.Abs(min[k] - sourceMin[k]), Math.Abs(max[k] - sourceMax[k]));
            if (!(off <= 2 * step)) Fail($"bounding box off by {off} on axis {k} (two steps are {2 * step})");
        }
        var (sourceArea, area) = (SurfaceArea(source), SurfaceArea(decoded));
        if (!(Math.Abs(area - sourceArea) <= 0.005 * sourceArea)) Fail($"surface area {area} against {sourceArea}");
    }

    private static System.Numerics.Vector3 Corner(MeshData mesh, int t, int c)
    {
        var v = mesh.Indices[t * 3 + c] * 3;
        return new(mesh.Positions[v], mesh.Positions[v + 1], mesh.Positions[v + 2]);
    }

    private static bool Collapsed(MeshData mesh, int t) =>
        Corner(mesh, t, 0) == Corner(mesh, t, 1) || Corner(mesh, t, 1) == Corner(mesh, t, 2) || Corner(mesh, t, 0) == Corner(mesh, t, 2);

    private static (float[] Min, float[] Max) Bounds(MeshData mesh)
    {
        var (min, max) = (new[] { float.MaxValue, float.MaxValue, float.MaxValue }, new[] { float.MinValue, float.MinValue, float.MinValue });
        for (var i = 0; i < mesh.VertexCount * 3; i++)
            (min[i % 3], max[i % 3]) = (MathF.Min(min[i % 3], mesh.Positions[i]), MathF.Max(max[i % 3], mesh.Positions[i]));
        return (min, max);
    }

    private static double SurfaceArea(MeshData mesh)
    {
        double twice = 0;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (Corner(mesh, t, 0), Corner(mesh, t, 1), Corner(mesh, t, 2));
            twice += System.Numerics.Vector3.Cross(b - a, c - a).Length();
        }
        return twice / 2;
    }
}
