using Kinora.Engine;
using Kinora.XR;

namespace Kinora.Placement;

public enum CoachingGoal
{
    Tracking = 0,
    HorizontalPlane = 1,
    VerticalPlane = 2,
    AnyPlane = 3,
}

/// <summary>The coaching overlay of another platform's AR framework; this platform has none, so it only says so.</summary>
public class ARKitCoachingOverlay : Component
{
    public ARSession? m_Session;
    public CoachingGoal m_Goal;
    public bool m_ActivatesAutomatically = true;

    public bool supported => false;

    public bool activatesAutomatically
    {
        get => m_ActivatesAutomatically;
        set => m_ActivatesAutomatically = value;
    }

    public void ActivateCoaching() { }

    protected override void OnEnable() => Log.Warning("ARCoachingOverlayView is not supported by this device.");
}
