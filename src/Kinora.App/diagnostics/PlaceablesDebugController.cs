/*
 * Copies two switches, flipped by the toggle methods, onto the visualisers of tracked planes and
 * the renderers of tracked anchors in every Update.
 */
using Kinora.Engine;
using Kinora.XR;

namespace Kinora.Diagnostics;

/// <summary>Switches the drawing of detected planes and of anchors; every frame, so later ones follow the switch too.</summary>
public class PlaceablesDebugController : Component
{
    public ARPlaneManager? m_PlaneService;
    public ARAnchorManager? m_AnchorService;
    /// <summary>
    /// Both switches are false unless set, so drawing is turned off from the first Update.
    /// </summary>
    public bool m_VisualisingPlanes;
    public bool m_VisualisingAnchors;

    public void OnTogglePlaneVisualisation() => m_VisualisingPlanes = !m_VisualisingPlanes;

    public void OnToggleAnchorVisualisation() => m_VisualisingAnchors = !m_VisualisingAnchors;

    protected override void Update()
    {
        if (m_PlaneService.IsAlive())
            foreach (var plane in m_PlaneService!.trackables)
                if (plane.GetComponent<ARPlaneMeshVisualizer>() is { } drawing) drawing.Enabled = m_VisualisingPlanes;
        // One renderer is looked up per anchor, so an anchor with several has just that one
        // switched.
        if (m_AnchorService.IsAlive())
            foreach (var anchor in m_AnchorService!.trackables)
                if (anchor.SceneObject.GetComponentInChildren<MeshRenderer>(true) is { } renderer) renderer.Enabled = m_VisualisingAnchors;
    }
}
