using Kinora.Engine;

namespace Kinora.XR;

/// <summary>
/// Shows what the device's camera sees behind the AR content. The simulated camera sees the virtual room, so
/// this draws the room from where the device really is, with a camera of its own on <see cref="RoomLayer"/>;
/// the AR camera beside this component keeps the depth-cleared content view on every other layer. While
/// tracking is lost the content view stands still and the room view goes on moving, as on a phone; a covered
/// lens shows nothing. In the desktop editor there is no camera feed.
/// </summary>
public sealed class ARCameraBackground : Component
{
    public const int RoomLayer = 30;
    public static readonly Color VoidColor = new(0.08f, 0.08f, 0.09f);

    [NotSerialized] private SceneObject? _feed;
    [NotSerialized] private Camera? _feedCamera;
    [NotSerialized] private Camera? _contentCamera;
    [NotSerialized] private RoomModel? _room;

    /// <summary>The camera that draws the room; null in the desktop editor.</summary>
    public Camera? feedCamera => _feedCamera;

    protected override void Awake()
    {
        var device = SimulatedDevice.Current;
        if (!device.IsSupported) return;
        _contentCamera = GetComponent<Camera>();
        if (_contentCamera is { } content)
        {
            content.ClearFlags = CameraClearFlags.Depth;
            content.CullingMask &= ~(1 << RoomLayer);
        }
        _feed = new SceneObject("Camera Feed");
        if (SceneObject.Scene is { } scene && _feed.Scene != scene) SceneManager.MoveObjectToScene(_feed, scene);
        // The room stays put under the feed's root; only the feed's camera moves with the device.
        var cameraObject = new SceneObject("Feed Camera");
        cameraObject.Transform.SetParent(_feed.Transform, keepWorldPose: false);
        _feedCamera = cameraObject.AddComponent<Camera>();
        _feedCamera.Depth = -100;
        _feedCamera.BackgroundColor = VoidColor;
        _feedCamera.NearClipPlane = 0.05f;
        _feedCamera.FarClipPlane = 50f;
        _room = RoomModel.Build(device.Room, _feed.Transform, RoomLayer);
        device.FrameUpdated += Follow;
        Follow();
    }

    protected override void OnEnable() => _feed?.SetActive(true);

    protected override void OnDisable() => _feed?.SetActive(false);

    protected override void OnDestroy()
    {
        if (_feed == null) return;
        SimulatedDevice.Current.FrameUpdated -= Follow;
        _room?.Destroy();
        Destroy(_feed);
    }

    private void Follow()
    {
        var device = SimulatedDevice.Current;
        var body = device.Body.Pose;
        _feedCamera!.Transform.SetPositionAndRotation(body.Position, body.Rotation);
        _feedCamera.FieldOfView = device.VerticalFieldOfView;
        _feedCamera.CullingMask = device.IsCovered || !device.IsSessionRunning ? 0 : 1 << RoomLayer;
        if (_contentCamera.IsAlive()) _contentCamera!.FieldOfView = device.VerticalFieldOfView;
    }
}
