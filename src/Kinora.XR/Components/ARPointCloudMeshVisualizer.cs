/*
 * Builds a single mesh with a cube for each point, 8 vertices and 36 indices apiece. The base
 * class calls Rebuild once from Awake, and the cloud's updated event calls it after each
 * SetPoints. Vertex positions are rewritten every time, the index list only when the number of
 * points changes.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>Draws each feature point of its cloud as a small dot (a tiny cube, the same from every side).</summary>
public sealed class ARPointCloudMeshVisualizer : TrackableMeshVisualizer<ARPointCloud>
{
    public static readonly Color DotColor = new(1f, 0.93f, 0.3f);
    public float dotSize = 0.012f;

    /// <summary>
    /// Bits 0, 1 and 2 of a corner's index select positive x, y and z, so corner 5 is (1, -1, 1).
    /// CubeTriangles relies on this order.
    /// </summary>
    private static readonly Vector3[] Corners =
        [new(-1, -1, -1), new(1, -1, -1), new(-1, 1, -1), new(1, 1, -1), new(-1, -1, 1), new(1, -1, 1), new(-1, 1, 1), new(1, 1, 1)];
    private static readonly int[] CubeTriangles =
        [0, 2, 1, 2, 3, 1, 5, 7, 4, 7, 6, 4, 4, 6, 0, 6, 2, 0, 1, 3, 5, 3, 7, 5, 2, 6, 3, 6, 7, 3, 4, 0, 5, 0, 1, 5];

    [NotSerialized] private Vector3[] _vertices = [];
    [NotSerialized] private int[] _triangles = [];

    protected override string MeshName => "ARPointCloud";
    protected override Color InitialColor => DotColor;
    protected override void Subscribe(ARPointCloud cloud) => cloud.updated += Rebuild;
    protected override void Unsubscribe(ARPointCloud cloud) => cloud.updated -= Rebuild;

    protected override void Rebuild(ARPointCloud cloud)
    {
        // The cloud's points are in world space; the dots are drawn in the cloud object's space.
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal);
        var points = cloud.positions;
        // Once the cloud is full at 300 points, the length stays 2400 and the triangles are
        // reused.
        if (_vertices.Length != points.Count * Corners.Length)
        {
            _vertices = new Vector3[points.Count * Corners.Length];
            _triangles = new int[points.Count * CubeTriangles.Length];
            for (var p = 0; p < points.Count; p++)
            for (var t = 0; t < CubeTriangles.Length; t++)
                _triangles[p * CubeTriangles.Length + t] = p * Corners.Length + CubeTriangles[t];
            // Emptied first so that old indices never refer to vertices missing from the new
            // array.
            Mesh.SetTriangles([]);
            Mesh.SetVertices(_vertices);
            Mesh.SetNormals(new Vector3[_vertices.Length]);
            Mesh.SetUVs(new Vector2[_vertices.Length]);
            Mesh.SetTriangles(_triangles);
        }
        // Corners lie at plus and minus 1, so 0.012 gives offsets of 0.006 and an edge of 0.012.
        var half = dotSize / 2;
        for (var p = 0; p < points.Count; p++)
        {
            var center = Vector3.Transform(points[p], toLocal);
            for (var c = 0; c < Corners.Length; c++) _vertices[p * Corners.Length + c] = center + Corners[c] * half;
        }
        Mesh.SetVertices(_vertices);
        Mesh.UploadMeshData();
    }
}
