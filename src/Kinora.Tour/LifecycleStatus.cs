/*
 * Rewrites a three-line status string on each update from the lifecycle manager, the static
 * ARSession, the mock plane and the camera, stores it in Value and copies it to m_Text if that is
 * alive.
 */
using System.Globalization;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.Tour;

/// <summary>The lifecycle state, what the AR session says, the planes and where the camera is, for the screen.</summary>
public sealed class LifecycleStatus : Component
{
    public ARLifecycleManager? m_LifecycleManager;
    public AndroidInifiteMock? m_Mock;
    public SceneObject? m_Camera;
    public Text? m_Text;

    public string Value { get; private set; } = "";

    protected override void Update()
    {
        // Without a live manager, Value and the text keep their last content.
        if (!m_LifecycleManager.IsAlive()) return;
        var planes = m_LifecycleManager!.m_PlaneService?.trackables.Count ?? 0;
        // The invariant culture keeps the decimal point: a height of 1.5 reads "1.50 m".
        var mock = m_Mock.IsAlive() && m_Mock!.instance.IsAlive()
            ? string.Create(CultureInfo.InvariantCulture, $"{m_Mock.instance!.Transform.Position.Y:0.00} m")
            : "none";
        var camera = m_Camera.IsAlive() ? VectorText.Format(m_Camera!.Transform.Position) : "none";
        Value = $"Lifecycle: {m_LifecycleManager.State}   Planes: {planes}\n"
            + $"Session: {ARSession.state}   Not tracking: {ARSession.notTrackingReason}\n"
            + $"Mock plane: {mock}   Camera: {camera}";
        if (m_Text.IsAlive()) m_Text!.Value = Value;
    }
}
