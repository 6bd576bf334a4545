using Kinora.Engine;
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.Tour;

/// <summary>The lifecycle state and what the AR session says, as one line for the screen.</summary>
public sealed class LifecycleStatus : Component
{
    public ARLifecycleManager? m_LifecycleManager;

    public string Text { get; private set; } = "";

    protected override void Update()
    {
        if (!m_LifecycleManager.IsAlive()) return;
        var planes = m_LifecycleManager!.m_PlaneService?.trackables.Count ?? 0;
        Text = $"Lifecycle: {m_LifecycleManager.State}   Session: {ARSession.state}   Reason: {ARSession.notTrackingReason}   Planes: {planes}";
    }
}
