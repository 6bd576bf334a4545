using System.Numerics;
using Kinora.App.Tests.Placement;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.App.Tests.Gestures;

/// <summary>
/// The lifecycle rig with a gesture recogniser on its "ARController", thresholds of 200 ms (tap) and 800 ms
/// (long press), and helpers to put a finger down, move it and lift it, one frame each.
/// </summary>
public sealed class GestureRig : IDisposable
{
    public const int TapMs = 200;
    public const int LongMs = 800;

    /// <param name="session">False switches the AR session off: no tracking, no planes, only mock floors, a camera at the origin.</param>
    public GestureRig(VirtualRoom? room = null, bool editor = false, bool session = true)
    {
        Lifecycle = new LifecycleRig(room, editor);
        Lifecycle.Rig.Session.Enabled = session;
        Gestures = Lifecycle.Manager.SceneObject.AddComponent<ARGestureManager>();
        Gestures.m_TapThreshold = TapMs;
        Gestures.m_LongTouchThreshold = LongMs;
        Gestures.m_TrackingOrigin = Lifecycle.Rig.Origin;
        Gestures.m_RaycastService = Lifecycle.Rig.Raycasts;
    }

    public LifecycleRig Lifecycle { get; }
    public ARGestureManager Gestures { get; }
    public EngineHost Host => Lifecycle.Host;
    public SimulatedDevice Device => Lifecycle.Device;
    public Camera Camera => Lifecycle.Rig.Origin.cameraTransform.SceneObject.GetComponent<Camera>()!;
    public IEnumerable<string> Lines(string tag) => Host.LogTexts.Where(t => t.Contains("[" + tag + "] "));

    /// <summary>The mock floor at a height, as the lifecycle manager keeps it.</summary>
    public void MockFloorAt(float y) => Lifecycle.Mock.MockPlaneAt(new Vector3(0, y, 0), Lifecycle.Manager.SceneObject.Scene!);

    public void Down(Vector2 at)
    {
        Host.Input.PointerDown(at);
        Host.Step();
    }

    public void MoveTo(Vector2 at)
    {
        Host.Input.SetPointer(at);
        Host.Step();
    }

    public void Up()
    {
        Host.Input.PointerUp();
        Host.Step();
    }

    /// <summary>Lets the clock run on without a frame, so the next frame sees the touch exactly that much older.</summary>
    public void Wait(int ms) => Host.AdvanceClock(TimeSpan.FromMilliseconds(ms));

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// A 0.5 m cube standing at a position, with a gesture listener on itself (both transforms its own), a
    /// collider with the given tag and the lock flags given; its lock and gesture announcements are recorded.
    /// </summary>
    public ARGestureListener AddInstance(string name, Vector3 position, string tag = "Draggable", bool dragLocked = false,
        bool lockByTap = false, bool unlockByLongPress = false, List<string>? announcements = null)
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(0.5f);
        obj.AddComponent<BoxCollider>();
        var listener = obj.AddComponent<ARGestureListener>();
        listener.positionTransform = listener.rotationTransform = obj.Transform;
        listener.m_DragLocked = dragLocked;
        listener.m_LockByTap = lockByTap;
        listener.m_UnlockByLongPress = unlockByLongPress;
        listener.m_AnchorService = Lifecycle.Rig.Anchors;
        listener.m_LifecycleManager = Lifecycle.Manager;
        listener.m_TrackingOrigin = Lifecycle.Rig.Origin;
        if (announcements != null)
        {
            listener.OnDragging!.AddListener(v => announcements.Add("dragging " + v));
            listener.OnRotating!.AddListener(v => announcements.Add("rotating " + v));
            listener.OnDragLockChanged!.AddListener(v => announcements.Add("drag unlocked " + v));
            listener.OnRotateLockChanged!.AddListener(v => announcements.Add("rotate unlocked " + v));
        }
        return listener;
    }

    public void Dispose() => Lifecycle.Dispose();
}
