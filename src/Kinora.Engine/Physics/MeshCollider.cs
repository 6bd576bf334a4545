using System.Numerics;

namespace Kinora.Engine;

/// <summary>Triangles in the object's own space, hit from both sides. Without a shape set it takes the unit quad.</summary>
public sealed class MeshCollider : Collider
{
    private static readonly Vector3[] QuadVertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
    private static readonly int[] QuadIndices = [0, 2, 1, 0, 3, 2];

    [NotSerialized] private Vector3[] _vertices = QuadVertices;
    [NotSerialized] private int[] _indices = QuadIndices;

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        if (indices.Any(i => i < 0 || i >= vertices.Length)) throw new ArgumentOutOfRangeException(nameof(indices), "index outside the vertices");
        _vertices = vertices;
        _indices = indices;
    }

    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        for (var i = 0; i < _indices.Length; i += 3)
        {
            var a = _vertices[_indices[i]];
            var b = _vertices[_indices[i + 1]];
            var c = _vertices[_indices[i + 2]];
            if (!IntersectionMath.RayTriangle(origin, direction, a, b, c, out var d) || d >= t) continue;
            t = d;
            normal = Vector3.Cross(b - a, c - a);
        }
        if (float.IsPositiveInfinity(t)) return false;
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        return true;
    }
}
