using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// Draws its plane as a translucent flat polygon in the plane's own space; the mesh follows each boundary
/// change, and the tint says how the plane is aligned and whether it is fully tracked. Switching the
/// component off hides the plane's drawing.
/// </summary>
public sealed class ARPlaneMeshVisualizer : TrackableMeshVisualizer<ARPlane>
{
    public static readonly Color HorizontalColor = new(1f, 0.55f, 0.1f, 0.45f);
    public static readonly Color VerticalColor = new(0.25f, 0.65f, 1f, 0.45f);
    private const float LimitedAlpha = 0.2f;

    /// <summary>Boundary points in the plane's local space (y = 0), with the centre first, as a triangle fan.</summary>
    public Vector3[] Vertices { get; private set; } = [];
    public int[] Indices { get; private set; } = [];

    protected override string MeshName => "ARPlane";
    protected override void Subscribe(ARPlane plane) => plane.boundaryChanged += Rebuild;
    protected override void Unsubscribe(ARPlane plane) => plane.boundaryChanged -= Rebuild;

    protected override void Rebuild(ARPlane plane)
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

        Mesh.SetTriangles([]);
        Mesh.SetVertices(vertices);
        Mesh.SetNormals(Enumerable.Repeat(Vector3.UnitY, vertices.Length).ToArray());
        Mesh.SetUVs(new Vector2[vertices.Length]);
        Mesh.SetTriangles(indices);
        Mesh.UploadMeshData();
        var tint = plane.alignment == PlaneAlignment.Vertical ? VerticalColor : HorizontalColor;
        Renderer.Material.Color = plane.trackingState == TrackingState.Tracking ? tint : tint.WithAlpha(LimitedAlpha);
    }
}
