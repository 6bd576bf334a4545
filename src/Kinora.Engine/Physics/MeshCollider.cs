using System.Numerics;

namespace Kinora.Engine;

/// <summary>
/// Triangles in the object's own space, hit from both sides. With a shared mesh it casts against that mesh as it
/// is at the time of the cast; without one it takes the shape set, or the unit quad.
/// </summary>
public sealed class MeshCollider : Collider
{
    private static readonly Vector3[] QuadVertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
    private static readonly int[] QuadIndices = [0, 2, 1, 0, 3, 2];

    [NotSerialized] private Vector3[] _vertices = QuadVertices;
    [NotSerialized] private int[] _indices = QuadIndices;
    [Serialized] private Mesh? _sharedMesh;

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>The mesh hit instead of the shape set; a mesh refilled every frame is hit as it stands.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }

    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        if (indices.Any(i => i < 0 || i >= vertices.Length)) throw new ArgumentOutOfRangeException(nameof(indices), "index outside the vertices");
        _vertices = vertices;
        _indices = indices;
    }

    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal) =>
        _sharedMesh is { IsDestroyed: false } mesh
            ? Cast(mesh.Vertices, mesh.Triangles, origin, direction, out t, out normal)
            : Cast(_vertices, _indices, origin, direction, out t, out normal);

    private static bool Cast(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = vertices[indices[i]];
            var b = vertices[indices[i + 1]];
            var c = vertices[indices[i + 2]];
            if (!IntersectionMath.RayTriangle(origin, direction, a, b, c, out var d) || d >= t) continue;
            t = d;
            normal = Vector3.Cross(b - a, c - a);
        }
        if (float.IsPositiveInfinity(t)) return false;
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        return true;
    }
}
