using System.Numerics;
using Kinora.Codec4DS.Format;

namespace Kinora.Encoder.Input;

/// <summary>
/// Smooth vertex normals as the area-weighted sum of the normals of the faces around each position. Vertices split
/// at a UV seam share their position, so they get the same normal and the seam does not show in the shading.
/// </summary>
public static class FaceNormals
{
    /// <summary>Fills the normals of the vertices for which <paramref name="missing"/> holds; <paramref name="positionOf"/> numbers each vertex's position.</summary>
    public static void Fill(MeshData mesh, IReadOnlyList<int> positionOf, Func<int, bool> missing)
    {
        var sums = new Vector3[positionOf.Count == 0 ? 0 : positionOf.Max() + 1];
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[t * 3], b = mesh.Indices[t * 3 + 1], c = mesh.Indices[t * 3 + 2];
            var normal = Vector3.Cross(Position(mesh, b) - Position(mesh, a), Position(mesh, c) - Position(mesh, a));
            sums[positionOf[a]] += normal;
            sums[positionOf[b]] += normal;
            sums[positionOf[c]] += normal;
        }
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            if (!missing(v)) continue;
            var sum = sums[positionOf[v]];
            var n = sum.LengthSquared() > 0 ? Vector3.Normalize(sum) : Vector3.UnitY;
            mesh.Normals[v * 3] = n.X;
            mesh.Normals[v * 3 + 1] = n.Y;
            mesh.Normals[v * 3 + 2] = n.Z;
        }
    }

    private static Vector3 Position(MeshData mesh, int v) => new(mesh.Positions[v * 3], mesh.Positions[v * 3 + 1], mesh.Positions[v * 3 + 2]);
}
