using System.Numerics;
using Kinora.Codec4DS.Format;

namespace Kinora.Encoder.Input;

/// <summary>Smooth vertex normals as the area-weighted sum of the normals of the faces around each vertex.</summary>
public static class FaceNormals
{
    public static void Fill(MeshData mesh)
    {
        var sums = new Vector3[mesh.VertexCount];
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[t * 3], b = mesh.Indices[t * 3 + 1], c = mesh.Indices[t * 3 + 2];
            var normal = Vector3.Cross(Position(mesh, b) - Position(mesh, a), Position(mesh, c) - Position(mesh, a));
            sums[a] += normal;
            sums[b] += normal;
            sums[c] += normal;
        }
        for (var v = 0; v < sums.Length; v++)
        {
            var n = sums[v].LengthSquared() > 0 ? Vector3.Normalize(sums[v]) : Vector3.UnitY;
            mesh.Normals[v * 3] = n.X;
            mesh.Normals[v * 3 + 1] = n.Y;
            mesh.Normals[v * 3 + 2] = n.Z;
        }
    }

    private static Vector3 Position(MeshData mesh, int v) => new(mesh.Positions[v * 3], mesh.Positions[v * 3 + 1], mesh.Positions[v * 3 + 2]);
}
