using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// Draws its plane as a translucent flat polygon in the plane's own space; the mesh follows each boundary
/// change, and the tint says how the plane is aligned and whether it is fully tracked. Switching the
/// component off hides the plane's drawing.
/// </summary>
public sealed class ARPlaneMeshVisualizer : Component
{
    public static readonly Color HorizontalColor = new(1f, 0.55f, 0.1f, 0.45f);
    public static readonly Color VerticalColor = new(0.25f, 0.65f, 1f, 0.45f);
    private const float LimitedAlpha = 0.2f;

    [NotSerialized] private ARPlane? _plane;
    [NotSerialized] private Mesh? _mesh;
    [NotSerialized] private MeshRenderer? _renderer;

    /// <summary>Boundary points in the plane's local space (y = 0), with the centre first, as a triangle fan.</summary>
    public Vector3[] Vertices { get; private set; } = [];
    public int[] Indices { get; private set; } = [];

    protected override void Awake()
    {
        _plane = GetComponent<ARPlane>();
        if (_plane == null) return;
        _mesh = new Mesh { Name = "ARPlane" };
        _mesh.MarkDynamic();
        (GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>()).SharedMesh = _mesh;
        _renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        _renderer.Material = new Material(Shader.Unlit) { Name = "ARPlane" };
        _plane.boundaryChanged += Rebuild;
        Rebuild(_plane);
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
        if (_plane != null) _plane.boundaryChanged -= Rebuild;
        _mesh?.Destroy();
    }

    private void Rebuild(ARPlane plane)
    {
        var boundary = plane.boundary;
        var vertices = new Vector3[boundary.Count + 1];
        for (var i = 0; i < boundary.Count; i++) vertices[i + 1] = new Vector3(boundary[i].X, 0, boundary[i].Y);
        var indices = new int[boundary.Count * 3];
        for (var i = 0; i < boundary.Count; i++)
        {
            // Counter-clockwise boundary seen from above; wound so the visible face points up the normal.
            indices[i * 3] = 0;
            indices[i * 3 + 1] = (i + 1) % boundary.Count + 1;
            indices[i * 3 + 2] = i + 1;
        }
        Vertices = vertices;
        Indices = indices;

        _mesh!.SetTriangles([]);
        _mesh.SetVertices(vertices);
        _mesh.SetNormals(Enumerable.Repeat(Vector3.UnitY, vertices.Length).ToArray());
        _mesh.SetUVs(new Vector2[vertices.Length]);
        _mesh.SetTriangles(indices);
        _mesh.UploadMeshData();
        var tint = plane.alignment == PlaneAlignment.Vertical ? VerticalColor : HorizontalColor;
        _renderer!.Material.Color = plane.trackingState == TrackingState.Tracking ? tint : tint.WithAlpha(LimitedAlpha);
    }
}
