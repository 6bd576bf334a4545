using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Placement;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.Placement.Bench;

/// <summary>
/// One whole headless AR frame once placement is over: the simulated device tracking a still view of the floor,
/// the lifecycle, the gesture recogniser with no touch, and 20 instances placed by taps on the floor, each
/// anchored and with its gesture listener and scale adjuster. With <see cref="PlaneDetection"/> off, plane
/// detection is switched off once the statues stand, as an app does when it needs no more planes.
/// </summary>
[MemoryDiagnoser]
public class PlacedFrameBenchmark
{
    private EngineHost _host = null!;

    [Params(20)]
    public int Instances;

    [Params(true, false)]
    public bool PlaneDetection;

    private ARPlaneManager _planes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Create();
        var device = SimulatedDevice.Install(_host.Engine);
        ARPlaceablesManager manager = null!;
        ARLifecycleManager lifecycle = null!;
        _host.LoadScene("AR", _ =>
        {
            new SceneObject("Logger").AddComponent<SessionLogger>();
            var rig = ARRig.Build();
            _planes = rig.Planes;
            rig.Planes.requestedDetectionMode = PlaneDetectionMode.Horizontal;
            var controller = new SceneObject("ARController");
            controller.SetActive(false);
            lifecycle = controller.AddComponent<ARLifecycleManager>();
            lifecycle.m_Config = DataAsset.Create<PlaceablesGlobalConfig>();
            lifecycle.m_PlaneService = rig.Planes;
            lifecycle.m_PointCloudService = rig.PointClouds;
            lifecycle.m_AndroidInfiniteMock = new SceneObject("Mock").AddComponent<AndroidInifiteMock>();
            var gestures = controller.AddComponent<ARGestureManager>();
            gestures.m_TapThreshold = 200;
            gestures.m_LongTouchThreshold = 600;
            gestures.m_TrackingOrigin = rig.Origin;
            gestures.m_RaycastService = rig.Raycasts;
            manager = controller.AddComponent<ARPlaceablesManager>();
            manager.m_LifecycleManager = lifecycle;
            manager.m_AnchorService = rig.Anchors;
            manager.m_GestureManager = gestures;
            manager.m_TrackingOrigin = rig.Origin;
            controller.SetActive(true);
        });

        // Looking down at the floor until it is found, then held still.
        device.FollowPath(new DevicePath().At(0, Vector3.Zero).At(1, Vector3.Zero, 0, 50));
        if (!_host.StepUntil(() => lifecycle.State == ARLifecycleState.PlanesFound, 1200))
            throw new InvalidOperationException("the floor was never found");
        _host.StepFrames(120);

        var template = Statue();
        var owner = new SceneObject("Requests").AddComponent<Requests>();
        for (var i = 0; i < Instances; i++)
        {
            var p = DataAsset.Create<Placeable>("Statue " + i);
            p.m_Template = template;
            owner.StartTask(manager.InstantiatePlaceable(p, null));
            // Far rows first (higher on the screen): a statue rises over the spots behind it, never over those in front.
            var spot = new Vector2(Screen.Width * (0.1f + 0.8f * (i % 5) / 4f), Screen.Height * (0.6f - 0.3f * (i / 5) / 3f));
            _host.Input.PointerDown(spot);
            _host.Step();
            _host.Input.PointerUp();
            _host.Step();
            if (!p.IsPlaced() || p.GetInstance()!.GetComponent<ARGestureListener>() is not { } listener || !listener.IsAnchored())
                throw new InvalidOperationException($"statue {i} was not placed and anchored at {spot}");
        }
        _planes.Enabled = PlaneDetection;
        _host.StepFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void StepOneFrame() => _host.Step();

    private static SceneObject Statue()
    {
        var root = SceneObject.CreateTemplate("Statue");
        // Small, so that no statue stands under the spot where the next one is tapped.
        root.Transform.LocalScale = new Vector3(0.4f);
        foreach (var (name, tag, y, size) in new[] { ("Base", "Draggable", 0.1f, new Vector3(0.3f, 0.2f, 0.3f)), ("Figure", "Rotatable", 0.5f, new Vector3(0.15f, 0.6f, 0.15f)) })
        {
            var part = SceneObject.CreateTemplate(name);
            part.Tag = tag;
            part.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Cube);
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit);
            part.AddComponent<BoxCollider>();
            part.Transform.SetParent(root.Transform, keepWorldPose: false);
            part.Transform.LocalPosition = new Vector3(0, y, 0);
            part.Transform.LocalScale = size;
        }
        return root;
    }

    private sealed class Requests : Component;
}
