using Kinora.Engine;

namespace Kinora.XR;

/// <summary>Something the device tracks in the world, with its id and how well it is tracked.</summary>
public abstract class ARTrackable : Component
{
    public TrackableId trackableId { get; internal set; }
    public TrackingState trackingState { get; internal set; }
    public Pose pose => new(Transform.Position, Transform.Rotation);

    /// <summary>Where a manager hangs the trackables it makes: under the session origin of its scene, if there is one.</summary>
    internal static Transform? ParentFor(Component manager) =>
        manager.SceneObject.Scene?.GetRootObjects().Select(o => o.GetComponentInChildren<ARSessionOrigin>(true)).FirstOrDefault(o => o != null)?.trackablesParent;

    internal static T Spawn<T>(Component manager, SceneObject? prefab, string name) where T : ARTrackable, new()
    {
        var parent = ParentFor(manager);
        var obj = prefab != null ? SceneObject.Instantiate(prefab, parent) : new SceneObject(name);
        obj.Name = name;
        if (parent != null && obj.Transform.Parent != parent) obj.Transform.SetParent(parent, keepWorldPose: false);
        else if (parent == null && manager.SceneObject.Scene is { } scene && obj.Scene != scene) SceneManager.MoveObjectToScene(obj, scene);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }
}
