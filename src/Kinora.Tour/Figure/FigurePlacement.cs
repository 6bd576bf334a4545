using System.Numerics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.Volumetric;
using Kinora.XR;

namespace Kinora.Tour.Figure;

/// <summary>
/// Stands one clone of the figure template on the floor, at a fixed distance in front of the device as it looks
/// when planes are first found, turned to face it. The floor is the lowest horizontal plane found (in the desktop
/// editor, the lowest mock plane).
/// </summary>
public sealed class FigurePlacement : Component
{
    public const string MockPlaneTag = "DebugPlane";

    public SceneObject? m_Template;
    public ARLifecycleManager? m_Lifecycle;
    public Transform? m_Camera;
    public LoadingBar4DS? m_LoadingBar;
    public float m_Distance = 2.6f;

    public SceneObject? Instance { get; private set; }
    public Plugin4DS? Player { get; private set; }

    protected override void Update()
    {
        if (Instance is not null || m_Template is null || m_Camera is null || m_Lifecycle is null) return;
        if (m_Lifecycle.State < ARLifecycleState.PlanesFound || FloorHeight() is not { } floor) return;

        var forward = m_Camera.Forward with { Y = 0 };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var position = m_Camera.Position + forward * m_Distance;
        position.Y = floor;
        // The figure's front is its local +z: turn that back towards the device.
        var yaw = MathF.Atan2(-forward.X, -forward.Z);
        Instance = SceneObject.FindFirst<ARPlaceablesManager>() is { } manager
            ? PlaceThrough(manager, position, yaw)
            : SceneObject.Instantiate(m_Template, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        // Placement logs why it failed; the next frame tries again.
        if (Instance is null) return;
        Player = Instance.GetComponent<Plugin4DS>();
        if (m_LoadingBar is not null)
        {
            m_LoadingBar._plugin4DS = Player;
            // A bar for a sequence that did not open would only hide the floor.
            m_LoadingBar.SceneObject.SetActive(Player is { IsInitialized: true });
        }
        Log.Info($"Figure placed on the floor at {VectorText.Format(position)}");
    }

    /// <summary>
    /// Places the figure as a placeable at that spot, so that it is anchored and a visitor can drag it by its
    /// feet and turn it by a sideways swipe like any placed content. Its height counts from the session origin,
    /// which puts it exactly on the floor found; the state it waits for is reached, so it stands at once.
    /// </summary>
    private SceneObject? PlaceThrough(ARPlaceablesManager manager, Vector3 position, float yaw)
    {
        var figure = DataAsset.Create<Placeable>("Volumetric figure");
        figure.m_Template = m_Template;
        figure.m_PlacementStrategy = PlacementStrategy.RelativeTransform;
        figure.m_OrientationType = OrientationType.Device;
        (figure.m_PositionX, figure.m_PositionY, figure.m_PositionZ) = (position.X, position.Y, position.Z);
        figure.m_RotationY = yaw * 180f / MathF.PI;
        StartTask(manager.InstantiatePlaceable(figure, null));
        return figure.GetInstance();
    }

    private float? FloorHeight()
    {
        var floors = m_Lifecycle!.m_PlaneService?.trackables
            .Where(p => p.alignment == PlaneAlignment.HorizontalUp && p.trackingState == TrackingState.Tracking)
            .Select(p => p.center.Y).ToList() ?? [];
        if (floors.Count == 0)
            floors = SceneObject.FindAllWithTag(MockPlaneTag).Select(o => o.Transform.Position.Y).ToList();
        return floors.Count == 0 ? null : floors.Min();
    }
}
