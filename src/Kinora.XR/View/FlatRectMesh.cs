using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// A flat rectangle in its own x/z, facing local up, the frame of room surfaces and posters. UVs run along x
/// and z; <paramref name="uvPerMetre"/> of 0 spans the picture once, otherwise the texture repeats that often per metre.
/// </summary>
internal static class FlatRectMesh
{
    public static Mesh Create(string name, Vector2 halfSize, float uvPerMetre = 0)
    {
        var (u, v) = uvPerMetre > 0 ? (halfSize.X * 2 * uvPerMetre, halfSize.Y * 2 * uvPerMetre) : (1f, 1f);
        var mesh = new Mesh { Name = name };
        mesh.SetVertices([
            new(-halfSize.X, 0, -halfSize.Y), new(halfSize.X, 0, -halfSize.Y),
            new(-halfSize.X, 0, halfSize.Y), new(halfSize.X, 0, halfSize.Y),
        ]);
        mesh.SetUVs([new(0, 0), new(u, 0), new(0, v), new(u, v)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        // Clockwise seen from above (x right, z up on the view), the engine's front faces.
        mesh.SetTriangles([0, 2, 1, 2, 3, 1]);
        return mesh;
    }
}
