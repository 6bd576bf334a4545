/*
 * Compares the meshes drawn for detected planes and feature points with the trackables they stand
 * for. Each test gets its own simulated session, steps it until a floor or a point cloud exists,
 * then checks the geometry and that the drawing goes when its source is switched off.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.XR.Tests.Runtime;

namespace Kinora.XR.Tests.View;

public class TrackableDrawingTests : IDisposable
{
    private readonly SimulatorFixture _sim = new();

    public void Dispose() => _sim.Dispose();

    [Fact]
    public void A_plane_is_drawn_as_a_translucent_fan_facing_up_its_normal_and_hides_when_switched_off()
    {
        var floor = _sim.DetectFloor();
        var visualizer = floor.GetComponent<ARPlaneMeshVisualizer>()!;
        var renderer = floor.GetComponent<MeshRenderer>()!;
        var mesh = renderer.Mesh!;

        // The fan has one vertex per boundary point plus a shared one, and one triangle per
        // boundary edge: a boundary of 4 points gives 5 vertices and 12 indices.
        Assert.Equal(floor.boundary.Count + 1, mesh.VertexCount);
        Assert.Equal(floor.boundary.Count * 3, mesh.Triangles.Length);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The engine's front faces: (b - a) x (c - a) points out of the front.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The floor's normal points up, so a triangle with a negative Y here would be wound
            // the wrong way round.
            Assert.True(face.Y > 0, $"triangle {i / 3} faces {face}");
        }
        Assert.Equal(ARPlaneMeshVisualizer.HorizontalColor, renderer.SharedMaterial!.Color);

        visualizer.Enabled = false;
        Assert.False(renderer.Enabled);
        visualizer.Enabled = true;
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void The_mesh_follows_a_growing_boundary()
    {
        var floor = _sim.DetectFloor();
        // The mesh is fetched once, so growth must be written into this same object.
        var mesh = floor.GetComponent<MeshRenderer>()!.Mesh!;
        var grown = false;
        // The check runs inside the event, so the mesh must already match the new boundary when
        // this listener is called. One matching change is enough, as the flag stays set.
        floor.boundaryChanged += p => grown |= mesh.VertexCount == p.boundary.Count + 1 && mesh.Bounds.Size.X >= p.size.X - 1e-4f;
        Assert.True(_sim.Host.StepUntil(() => grown, 300), "no boundary change reached the mesh");
    }

    [Fact]
    public void Feature_points_are_drawn_as_dots_where_they_are_and_vanish_with_their_cloud()
    {
        _sim.StepUntilTracking();
        _sim.Device.Body.Teleport(Vector3.Zero, 0, 50);
        Assert.True(_sim.Host.StepUntil(() => _sim.Rig.PointClouds.trackables.Count == 1 && _sim.Rig.PointClouds.trackables[0].positions.Count > 20, 120));
        var cloud = _sim.Rig.PointClouds.trackables[0];
        var renderer = cloud.GetComponent<MeshRenderer>()!;
        var mesh = renderer.Mesh!;

        // Each point owns eight consecutive vertices, so point 7 has vertices 56 to 63.
        Assert.Equal(cloud.positions.Count * 8, mesh.VertexCount);
        var matrix = cloud.Transform.LocalToWorldMatrix;
        for (var p = 0; p < cloud.positions.Count; p += 7)
        {
            var centre = Vector3.Zero;
            // Averaging the eight vertices in world space gives the dot's centre, which must fall
            // on the point.
            for (var c = 0; c < 8; c++) centre += Vector3.Transform(mesh.Vertices[p * 8 + c], matrix) / 8;
            Assert.True(Vector3.Distance(cloud.positions[p], centre) < 1e-4f, $"dot {p} at {centre}, point at {cloud.positions[p]}");
        }

        cloud.SceneObject.SetActive(false);
        Assert.False(renderer.IsActiveAndEnabled);
    }
}
