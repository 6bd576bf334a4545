using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// Draws its plane as a flat polygon in the plane's own space; the mesh follows each boundary change.
/// Switching the component off hides the plane's drawing.
/// </summary>
public sealed class ARPlaneMeshVisualizer : Component
{
    [NotSerialized] private ARPlane? _plane;

    /// <summary>Boundary points in the plane's local space (y = 0), with the centre first, as a triangle fan.</summary>
    public Vector3[] Vertices { get; private set; } = [];
    public int[] Indices { get; private set; } = [];

    protected override void Awake()
    {
        _plane = GetComponent<ARPlane>();
        if (_plane == null) return;
        _plane.boundaryChanged += Rebuild;
        Rebuild(_plane);
    }

    protected override void OnDestroy()
    {
        if (_plane != null) _plane.boundaryChanged -= Rebuild;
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
    }
}
