using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>Draws each feature point of its cloud as a small dot (a tiny cube, the same from every side).</summary>
public sealed class ARPointCloudMeshVisualizer : Component
{
    public static readonly Color DotColor = new(1f, 0.93f, 0.3f);
    public float dotSize = 0.012f;

    private static readonly Vector3[] Corners =
        [new(-1, -1, -1), new(1, -1, -1), new(-1, 1, -1), new(1, 1, -1), new(-1, -1, 1), new(1, -1, 1), new(-1, 1, 1), new(1, 1, 1)];
    private static readonly int[] CubeTriangles =
        [0, 2, 1, 2, 3, 1, 5, 7, 4, 7, 6, 4, 4, 6, 0, 6, 2, 0, 1, 3, 5, 3, 7, 5, 2, 6, 3, 6, 7, 3, 4, 0, 5, 0, 1, 5];

    [NotSerialized] private ARPointCloud? _cloud;
    [NotSerialized] private Mesh? _mesh;
    [NotSerialized] private MeshRenderer? _renderer;
    [NotSerialized] private Vector3[] _vertices = [];
    [NotSerialized] private int[] _triangles = [];

    protected override void Awake()
    {
        _cloud = GetComponent<ARPointCloud>();
        if (_cloud == null) return;
        _mesh = new Mesh { Name = "ARPointCloud" };
        _mesh.MarkDynamic();
        (GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>()).SharedMesh = _mesh;
        _renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        _renderer.Material = new Material(Shader.Unlit) { Name = "ARPointCloud", Color = DotColor };
        _cloud.updated += Rebuild;
        Rebuild(_cloud);
    }

    protected override void OnEnable()
    {
        if (_renderer != null) _renderer.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_renderer.IsAlive()) _renderer!.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_cloud != null) _cloud.updated -= Rebuild;
        _mesh?.Destroy();
    }

    private void Rebuild(ARPointCloud cloud)
    {
        // The cloud's points are in world space; the dots are drawn in the cloud object's space.
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal);
        var points = cloud.positions;
        if (_vertices.Length != points.Count * Corners.Length)
        {
            _vertices = new Vector3[points.Count * Corners.Length];
            _triangles = new int[points.Count * CubeTriangles.Length];
            for (var p = 0; p < points.Count; p++)
            for (var t = 0; t < CubeTriangles.Length; t++)
                _triangles[p * CubeTriangles.Length + t] = p * Corners.Length + CubeTriangles[t];
            _mesh!.SetTriangles([]);
            _mesh.SetVertices(_vertices);
            _mesh.SetNormals(new Vector3[_vertices.Length]);
            _mesh.SetUVs(new Vector2[_vertices.Length]);
            _mesh.SetTriangles(_triangles);
        }
        var half = dotSize / 2;
        for (var p = 0; p < points.Count; p++)
        {
            var center = Vector3.Transform(points[p], toLocal);
            for (var c = 0; c < Corners.Length; c++) _vertices[p * Corners.Length + c] = center + Corners[c] * half;
        }
        _mesh!.SetVertices(_vertices);
        _mesh.UploadMeshData();
    }
}
