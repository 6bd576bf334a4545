/*
 * Exercises gestures end to end: pointer input enters through the desktop window, and the results
 * are read from transforms, pose queries and captured pixels. The constructor opens the window,
 * registers a scene whose builder fills the remaining fields, and draws frames until the load is
 * done. Each test first sweeps the device over the room until the floor is tracked, then holds it
 * still, because screen positions are computed from the current camera. Window pixels count down
 * from the top and engine screen points count up from the bottom, so positions pass through
 * WindowOf or EngineOf on their way between the two.
 */
using System.Numerics;
using Kinora.Desktop;
using Kinora.Desktop.Tests;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Gestures;
using Kinora.Placement;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.App.Tests.Gestures;

/// <summary>
/// Gestures in a real window (under Xvfb on CI) with real X pointer input: a green cube placed by a tap on the
/// detected floor, dragged and turned with the left button as the finger, read back from the screen.
/// </summary>
public sealed class GestureWindowTests : IDisposable
{
    /// <summary>
    /// Height is also the pivot of the vertical flips below, and Width sets the swipe scale: 90 of
    /// 360 pixels make a quarter turn.
    /// </summary>
    private const int Width = 360, Height = 640;

    private readonly EngineHost _host = EngineHost.Create();
    private readonly DesktopHost _window;
    private readonly RealPointer _pointer;
    private readonly SimulatedDevice _device;
    /// <summary>
    /// These four are assigned by Build while the scene loads, so they are usable only once the
    /// constructor's loading loop has ended.
    /// </summary>
    private ARGestureManager _gestures = null!;
    private ARGestureListener _cube = null!;
    private ARGestureListener _slab = null!;
    private ARLifecycleManager _lifecycle = null!;
    private int _clicks;

    public GestureWindowTests()
    {
        _window = TestWindow.Open(_host, Width, Height);
        _pointer = new RealPointer(_window);
        _device = SimulatedDevice.Install(_host.Engine);
        _host.Engine.Scenes.Register("Gestures", _ => Build());
        // The load advances with the window's frames, so the constructor has to keep drawing until
        // it reports completion.
        var load = _host.Engine.Scenes.LoadSceneAsync("Gestures", LoadSceneMode.Single)!;
        while (!load.IsDone) _window.Frame(1f / 60f);
    }

    public void Dispose()
    {
        // Torn down from the inside out: the engine shuts down while its window still exists, and
        // the host goes last because the window was opened on it.
        _host.Engine.Shutdown();
        _window.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Runs as the scene's builder. The lifecycle manager has to exist before the Instance calls,
    /// since each listener stores the reference held in _lifecycle at that moment.
    /// </summary>
    private void Build()
    {
        new SceneObject("Logger").AddComponent<SessionLogger>();
        var rig = ARRig.Build();
        var sun = new SceneObject("Sun");
        sun.Transform.LookAt(new Vector3(-0.3f, -1f, 0.5f));
        sun.AddComponent<Light>();
        var controller = new SceneObject("ARController");
        _lifecycle = controller.AddComponent<ARLifecycleManager>();
        _lifecycle.m_Config = DataAsset.Create<PlaceablesGlobalConfig>("Config");
        _lifecycle.m_PlaneService = rig.Planes;
        _lifecycle.m_PointCloudService = rig.PointClouds;
        _lifecycle.m_AndroidInfiniteMock = controller.AddComponent<AndroidInifiteMock>();
        _gestures = controller.AddComponent<ARGestureManager>();
        // The drag test holds the finger for 12 pumped frames, which must outlast this threshold
        // for the movement to count as a drag.
        _gestures.m_TapThreshold = 150;
        _gestures.m_LongTouchThreshold = 1000;
        _gestures.m_TrackingOrigin = rig.Origin;
        _gestures.m_RaycastService = rig.Raycasts;
        _cube = Instance("Cube", new Vector3(0.3f), "Draggable", rig);
        _slab = Instance("Slab", new Vector3(0.5f, 0.6f, 0.08f), "Rotatable", rig);

        var canvas = UiFactory.CreateCanvas();
        UiFactory.CreateEventSystem();
        var button = UiFactory.CreateButton(canvas.Transform, "Button", "Press", new Vector2(160, 60));
        // With anchors and pivot at zero, the button spans 20 to 180 across and 20 to 80 upwards,
        // so its middle is (100, 50), the point the swipe test clicks.
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = button.RectTransform.Pivot = Vector2.Zero;
        button.RectTransform.AnchoredPosition = new Vector2(20, 20);
        button.OnClick.AddListener(() => _clicks++);
    }

    /// <summary>
    /// The tag decides which gesture the object answers to. Both listener transforms are the object
    /// itself, so a test reads drags and turns straight from the returned listener's transform.
    /// </summary>
    private ARGestureListener Instance(string name, Vector3 size, string tag, ARRig rig)
    {
        var obj = Primitives.Create(PrimitiveType.Cube, name);
        obj.Tag = tag;
        obj.Transform.Position = new Vector3(0, -1.4f, 40); // out of sight until placed
        obj.Transform.LocalScale = size;
        // Green outweighs red and blue by far, which is what IsGreen relies on to find the object
        // in a capture.
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.1f, 0.85f, 0.2f) };
        obj.AddComponent<BoxCollider>();
        var listener = obj.AddComponent<ARGestureListener>();
        listener.positionTransform = listener.rotationTransform = obj.Transform;
        listener.PlaceableSettings = DataAsset.Create<Placeable>(name);
        listener.m_AnchorService = rig.Anchors;
        listener.m_LifecycleManager = _lifecycle;
        listener.m_TrackingOrigin = rig.Origin;
        return listener;
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds draws nothing, and
    /// evaluates it once more for the assertion. A condition may therefore run several times and
    /// must tolerate that; 900 frames amount to 15 seconds of frame time.
    /// </summary>
    private void FramesUntil(Func<bool> condition, int max)
    {
        for (var i = 0; i < max && !condition(); i++) _window.Frame(1f / 60f);
        Assert.True(condition(), "condition not met in the window");
    }

    /// <summary>Looks down at the floor until it is a tracked plane, then holds still, looking 50 degrees down.</summary>
    private ARPlane DetectFloor()
    {
        // The path starts at the body's current position and only turns the view, from side to
        // side at a 50 degree pitch.
        var at = _device.Body.Position;
        _device.FollowPath(new DevicePath().At(0, at).At(0.5, at, 0, 50).At(2.5, at, -40, 50).At(4.5, at, 40, 50).At(6.5, at, 0, 50));
        ARPlane? floor = null;
        // The condition also stores the plane it finds, which is how the result leaves the lambda.
        FramesUntil(() => (floor = _lifecycle.m_PlaneService!.trackables.FirstOrDefault(p => p.trackingState == TrackingState.Tracking && p.center.Y < -1.2f)) != null, 900);
        // Exact comparison works because the path's final waypoint has just these angles.
        FramesUntil(() => _device.Body.YawDegrees == 0 && _device.Body.PitchDegrees == 50, 600);
        // The path stops before anything is aimed, as a point projected through a moving camera
        // would be out of date by the time the pointer got there.
        _device.StopPath();
        _pointer.Pump(3);
        return floor!;
    }

    private Camera Camera => Camera.Main!;

    /// <summary>Window pixels (top left origin) of a world point.</summary>
    private (int X, int Y) WindowOf(Vector3 world)
    {
        // The engine's y grows upwards, so it is subtracted from the height: an engine y of 220
        // becomes window row 420.
        var p = Camera.WorldToScreenPoint(world);
        return ((int)MathF.Round(p.X), Height - (int)MathF.Round(p.Y));
    }

    /// <summary>
    /// The inverse of the flip in WindowOf: window (180, 420) becomes engine (180, 220).
    /// </summary>
    private static Vector2 EngineOf(int x, int y) => new(x, Height - y);

    /// <summary>
    /// The capture must be armed before the frame that it records, so every call also advances the
    /// scene by one frame.
    /// </summary>
    private Texture2D Capture()
    {
        var capture = EndOfFrameCapture.Arm();
        _window.Frame(1f / 60f);
        return capture.Shot ?? throw new InvalidOperationException("no capture was taken");
    }

    /// <summary>
    /// Pixel rows run from 0 to 639, hence the extra 1: window row 0 reads row 639, where a plain
    /// flip would give 640. Green must lead both other channels by more than 50, so (60, 140, 70)
    /// passes and (60, 115, 70) does not.
    /// </summary>
    private static bool IsGreen(Texture2D shot, (int X, int Y) window)
    {
        var c = shot.GetPixel(window.X, Height - 1 - window.Y);
        return c.G > c.R + 50 && c.G > c.B + 50;
    }

    [Fact]
    public void A_tap_on_the_floor_places_the_cube_under_the_finger_and_a_drag_moves_it_there()
    {
        var floor = DetectFloor();
        // One-shot, so the placing tap uses the request up and the later press cannot place the
        // cube a second time.
        _gestures.RequestPoseForTap(p => _cube.OnPositionAdjust(p), SubscriptionType.OneShot);

        _pointer.ClickAt(180, 420);
        Assert.True(_gestures.PointToPose(EngineOf(180, 420), out var expected));
        Assert.True(Vector3.Distance(expected.pose.Position, _cube.Transform.Position) < 0.02f);
        Assert.Equal(floor.trackableId, _cube.TrackableId); // anchored to the floor
        // Kept as a fixed pixel: it must be green now and no longer green after the drag.
        var placed = WindowOf(_cube.Transform.Position + Vector3.UnitY * 0.1f);
        Assert.True(IsGreen(Capture(), placed), "the cube is not drawn where the finger was");

        // Grab it and drag it across the floor in small steps.
        var (x, y) = WindowOf(_cube.Transform.Position + Vector3.UnitY * 0.1f);
        // The pointer travels to the cube before the press, because what lies under the finger at
        // that moment decides the gesture.
        _pointer.MoveTo(x, y);
        _pointer.Press();
        _pointer.Pump(12); // older than the tap threshold
        for (var i = 1; i <= 10; i++) _pointer.MoveTo(x + i * 8, y - i * 12);
        _pointer.Release();

        // Ten steps of 8 right and 12 up add up to (80, -120) in window pixels.
        var end = (X: x + 80, Y: y - 120);
        Assert.True(_gestures.PointToPose(EngineOf(end.X, end.Y + 0), out var under));
        Assert.True(Vector3.Distance(under.pose.Position, _cube.Transform.Position) < 0.05f, $"the cube is at {_cube.Transform.Position}, not under the finger at {under.pose.Position}");
        var shot = Capture();
        Assert.True(IsGreen(shot, WindowOf(_cube.Transform.Position + Vector3.UnitY * 0.1f)), "the cube is not drawn where it was dragged");
        Assert.False(IsGreen(shot, placed), "the cube is still drawn where it was placed");
    }

    [Fact]
    public void A_horizontal_swipe_turns_the_rotatable_slab_and_a_tap_on_the_button_places_nothing()
    {
        DetectFloor();
        Assert.True(_gestures.PointToPose(EngineOf(180, 380), out var spot));
        // Places the slab by calling the handler directly, so this test does not depend on a tap
        // having worked.
        _slab.OnPositionAdjust(spot);
        _slab.RotateInstanceToCamera();
        _pointer.Pump(2);
        // Read only after the slab has turned to the camera and two frames have passed, so the
        // difference measured later comes from the swipe alone.
        var before = _slab.Transform.Rotation;
        var (x, y) = WindowOf(_slab.Transform.Position + Vector3.UnitY * 0.15f);

        _pointer.MoveTo(x, y);
        _pointer.Press();
        for (var i = 1; i <= 9; i++) _pointer.MoveTo(x + i * 10, y);
        _pointer.Release();

        // 90 pixels to the right of a 360 pixel wide screen: a quarter turn the other way.
        var turned = Quaternion.Inverse(before) * _slab.Transform.Rotation;
        // The angle between two rotations has no sign, so this holds for a turn either way; the
        // next check settles the direction, as -90 degrees about the vertical takes +Z to -X and
        // +90 would give +1.
        Assert.Equal(90, Rotations.Angle(before, _slab.Transform.Rotation), 0);
        Assert.Equal(-1, Vector3.Transform(Vector3.UnitZ, turned).X, 2);
        Assert.Equal(spot.pose.Position, _slab.Transform.Position);

        var taps = 0;
        // Persistent, so the same request sees both clicks. The second one, on the floor, proves
        // that it was live while the button took the first.
        _gestures.RequestPoseForTap(_ => taps++, SubscriptionType.Persistent);
        _pointer.ClickAt(100, Height - 50);
        Assert.Equal(1, _clicks);
        Assert.Equal(0, taps);
        _pointer.ClickAt(300, 450); // on the floor beside the slab
        Assert.Equal(1, taps);
    }
}
