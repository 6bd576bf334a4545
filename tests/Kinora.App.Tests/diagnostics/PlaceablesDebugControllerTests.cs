/*
 * Checks that the debug controller shows and hides planes and anchors by two switches and keeps
 * applying them to trackables that turn up later. LifecycleRig supplies the simulated session, and
 * the test gives its anchors a prefab with a mesh. It then flips the switches and inspects the
 * renderers after a step.
 */
using Kinora.App.Tests.Placement;
using Kinora.Diagnostics;
using Kinora.Engine;
using Kinora.XR;

namespace Kinora.App.Tests.Diagnostics;

public class PlaceablesDebugControllerTests : IDisposable
{
    private readonly LifecycleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Planes_and_anchors_follow_their_switches_every_frame_also_those_that_come_later()
    {
        var marker = SceneObject.CreateTemplate("Anchor marker");
        var cube = SceneObject.CreateTemplate("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>();
        // The renderer sits on a child of the marker, so the controller has to look below the
        // anchor itself.
        cube.Transform.SetParent(marker.Transform);
        _rig.Rig.Anchors.anchorPrefab = marker;
        var controller = new SceneObject("Debug").AddComponent<PlaceablesDebugController>();
        controller.m_PlaneService = _rig.Rig.Planes;
        controller.m_AnchorService = _rig.Rig.Anchors;
        controller.m_VisualisingPlanes = true;

        _rig.StepUntilTracking();
        var first = _rig.Rig.Anchors.AddAnchor(Pose.Identity)!;
        _rig.Host.Step();
        Assert.False(first.GetComponentInChildren<MeshRenderer>()!.Enabled);

        controller.OnToggleAnchorVisualisation();
        controller.OnTogglePlaneVisualisation();
        // Planes are reached after their switch went off, so their visualisers are disabled only
        // if the controller goes on applying it.
        _rig.ReachPlanesFound();
        var later = _rig.Rig.Anchors.AddAnchor(Pose.Identity)!;
        _rig.Host.Step();

        // Assert.All passes on an empty collection, so the planes must first be shown to exist.
        Assert.NotEmpty(_rig.Rig.Planes.trackables);
        Assert.All(_rig.Rig.Planes.trackables, p => Assert.False(p.GetComponent<ARPlaneMeshVisualizer>()!.Enabled));
        Assert.True(first.GetComponentInChildren<MeshRenderer>()!.Enabled);
        Assert.True(later.GetComponentInChildren<MeshRenderer>()!.Enabled);

        controller.OnTogglePlaneVisualisation();
        _rig.Host.Step();
        Assert.All(_rig.Rig.Planes.trackables, p => Assert.True(p.GetComponent<ARPlaneMeshVisualizer>()!.Enabled));
    }
}
