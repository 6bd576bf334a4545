using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// The root of the tracked world: its camera follows the device, and detected trackables hang under it.
/// The origin itself stays at the world origin.
/// </summary>
public sealed class ARSessionOrigin : Component
{
    /// <summary>The AR camera's object; a child named "AR Camera" is made when none is set.</summary>
    public SceneObject? cameraObject;
    [NotSerialized] private Transform? _trackables;

    public Transform trackablesParent
    {
        get
        {
            if (_trackables is { SceneObject.IsDestroyed: false }) return _trackables;
            _trackables = Transform.Find("Trackables") ?? MakeChild("Trackables");
            return _trackables;
        }
    }

    public Transform cameraTransform => (cameraObject ??= (Transform.Find("AR Camera") ?? MakeChild("AR Camera")).SceneObject).Transform;

    /// <summary>A ray from the AR camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => SimulatedDevice.Current.ScreenPointToRay(screenPoint);

    protected override void Awake() => SimulatedDevice.Current.FrameUpdated += FollowDevice;

    protected override void OnDestroy() => SimulatedDevice.Current.FrameUpdated -= FollowDevice;

    private void FollowDevice()
    {
        // Without a running session nothing tracks the camera (the desktop editor moves it by other means).
        var device = SimulatedDevice.Current;
        if (!IsActiveAndEnabled || !device.IsSessionRunning) return;
        var pose = device.CameraPose;
        cameraTransform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    private Transform MakeChild(string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, keepWorldPose: false);
        return child.Transform;
    }
}
