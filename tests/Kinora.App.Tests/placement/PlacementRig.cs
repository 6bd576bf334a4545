using System.Numerics;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Placement;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.App.Tests.Placement;

/// <summary>
/// The lifecycle rig with what placement needs on "ARController": the gesture recogniser, the image targets and
/// the placeables manager, wired as an AR scene wires them; placeables made from small templates; a finger.
/// </summary>
public sealed class PlacementRig : IDisposable
{
    public const int TapThresholdMs = 200, LongTouchThresholdMs = 600;

    public PlacementRig(VirtualRoom? room = null, bool editor = false)
    {
        Lifecycle = new LifecycleRig(room, editor);
        var controller = Lifecycle.Manager.SceneObject;
        controller.Tag = "PlaceablesManager";
        Gestures = controller.AddComponent<ARGestureManager>();
        Gestures.m_TapThreshold = TapThresholdMs;
        Gestures.m_LongTouchThreshold = LongTouchThresholdMs;
        Gestures.m_TrackingOrigin = Rig.Origin;
        Gestures.m_RaycastService = Rig.Raycasts;
        Images = controller.AddComponent<ARImageTargetManager>();
        Images.m_SessionService = Rig.Session;
        Images.m_TrackedImageService = Rig.TrackedImages;
        Manager = controller.AddComponent<ARPlaceablesManager>();
        Manager.m_LifecycleManager = Lifecycle.Manager;
        Manager.m_ImageTargetManager = Images;
        Manager.m_AnchorService = Rig.Anchors;
        Manager.m_GestureManager = Gestures;
        Manager.m_TrackingOrigin = Rig.Origin;
        Driver = new SceneObject("Driver").AddComponent<TaskDriver>();
    }

    public LifecycleRig Lifecycle { get; }
    public EngineHost Host => Lifecycle.Host;
    public ARRig Rig => Lifecycle.Rig;
    public ARGestureManager Gestures { get; }
    public ARImageTargetManager Images { get; }
    public ARPlaceablesManager Manager { get; }
    public TaskDriver Driver { get; }

    public IEnumerable<string> ManagerLines => Host.LogTexts.Where(t => t.Contains("[ARPlaceablesManager] ")).Select(t => t[(t.IndexOf("[ARPlaceablesManager] ", StringComparison.Ordinal) + 22)..]);

    /// <summary>A template with a "Draggable" base and a "Rotatable" top, like the tour's statue.</summary>
    public static SceneObject Template(string name = "Statue", bool colliders = true)
    {
        var root = SceneObject.CreateTemplate(name);
        Part(root, "Base", colliders ? "Draggable" : null, new Vector3(0, 0.1f, 0), new Vector3(0.4f, 0.2f, 0.4f));
        Part(root, "Top", colliders ? "Rotatable" : null, new Vector3(0, 0.6f, 0), new Vector3(0.2f, 0.8f, 0.2f));
        return root;
    }

    private static void Part(SceneObject root, string name, string? tag, Vector3 position, Vector3 scale)
    {
        var part = SceneObject.CreateTemplate(name);
        part.Transform.SetParent(root.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        if (tag == null) return;
        part.Tag = tag;
        part.AddComponent<BoxCollider>();
    }

    public static Placeable Placeable(PlacementStrategy strategy, SceneObject? template = null, string name = "Statue")
    {
        var p = DataAsset.Create<Placeable>(name);
        p.m_Template = template ?? Template(name);
        p.m_PlacementStrategy = strategy;
        return p;
    }

    /// <summary>Starts a placement request as a caller would; the list collects the instances it hands back.</summary>
    public (FrameTask Task, List<SceneObject> Reported) Request(Placeable p)
    {
        var reported = new List<SceneObject>();
        return (Driver.StartTask(Manager.InstantiatePlaceable(p, reported.Add)), reported);
    }

    public void ReachPlanesFound() => Lifecycle.ReachPlanesFound();

    /// <summary>Holds the device still where it is, so that the view under a screen point stays put.</summary>
    public void HoldStill()
    {
        var body = Lifecycle.Device.Body;
        Lifecycle.Device.FollowPath(new DevicePath().At(0, body.Position, body.YawDegrees, body.PitchDegrees));
        Host.StepFrames(2);
    }

    /// <summary>Tilts the device to a pitch (positive looks down) over half a second, slowly enough to keep tracking, and holds it.</summary>
    public void LookTo(float pitch)
    {
        var body = Lifecycle.Device.Body;
        Lifecycle.Device.FollowPath(new DevicePath().At(0, body.Position, body.YawDegrees, body.PitchDegrees).At(0.5, body.Position, body.YawDegrees, pitch));
        Host.StepFrames(40);
    }

    /// <summary>Where a ray through a screen point meets a detected plane, as the AR framework reports it.</summary>
    public Vector3? PlaneUnder(Vector2 screen)
    {
        var hits = new List<ARRaycastHit>();
        return Rig.Raycasts.Raycast(screen, hits, TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds) ? hits[0].Pose.Position : null;
    }

    public void Tap(Vector2 screen, int heldFrames = 1)
    {
        Host.Input.PointerDown(screen);
        Host.StepFrames(heldFrames);
        Host.Input.PointerUp();
        Host.Step();
    }

    public static Vector2 ScreenCentre => new(Screen.Width / 2, Screen.Height / 2);

    public void Dispose() => Lifecycle.Dispose();
}

/// <summary>A component that owns the frame tasks a test starts, as a caller's component would.</summary>
public sealed class TaskDriver : Component;
