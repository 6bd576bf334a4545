using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

public enum EnvironmentDepthMode
{
    Disabled,
    Fastest,
    Medium,
    Best,
}

/// <summary>
/// The occlusion facility: while enabled and tracking, the room's depth hides virtual content behind real
/// surfaces. Off until enabled.
/// </summary>
public sealed class AROcclusionManager : Component
{
    public EnvironmentDepthMode requestedEnvironmentDepthMode = EnvironmentDepthMode.Fastest;

    public bool IsOcclusionActive => IsActiveAndEnabled && requestedEnvironmentDepthMode != EnvironmentDepthMode.Disabled && SimulatedDevice.Current.IsTracking;

    /// <summary>Distance to the nearest real surface along the ray through a screen point, while occlusion is active.</summary>
    public bool TryGetEnvironmentDepth(Vector2 screenPoint, out float depth)
    {
        depth = 0;
        if (!IsOcclusionActive) return false;
        var device = SimulatedDevice.Current;
        var ray = device.ScreenPointToRay(screenPoint);
        return device.Room.Raycast(device.WorldToRoom(ray.Origin), device.WorldDirectionToRoom(ray.Direction), 100f, out _, out depth);
    }
}
