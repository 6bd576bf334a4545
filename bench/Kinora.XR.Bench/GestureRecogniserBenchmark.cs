/*
 * Benchmarks one pass of the gesture recogniser under a fixed, heavy load. Setup builds a
 * simulated room of tiles, walks the device over it until they are detected, registers the
 * standing requests and starts a drag that is never released. It then runs one pass and checks
 * that all of that work really takes place. The benchmark repeats only the recogniser's pass on
 * this prepared state, and Cleanup disposes the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Placement;

namespace Kinora.XR.Bench;

/// <summary>
/// One step of the gesture recogniser on the simulated device with 50 detected planes (tiles at staggered
/// heights): 5 standing screen-position requests, 5 standing coordinate requests and one finger dragging an
/// anchored instance. Each standing request and the drag cast three rays (bounded planes, all planes, physics).
/// </summary>
[MemoryDiagnoser]
public class GestureRecogniserBenchmark
{
    /// <summary>
    /// Columns times Rows is the number of planes the scan waits for. Spacing is the distance
    /// between tile centres, used by both the room and the scan path.
    /// </summary>
    private const int Columns = 10;
    private const int Rows = 5;
    private const float Spacing = 0.7f;

    private EngineHost _host = null!;
    private ARGestureManager _gestures = null!;
    /// <summary>
    /// Raised by every request's callback, which lets Setup verify that the requests are answered.
    /// </summary>
    private int _answers;

    /// <summary>
    /// The order is fixed: planes must be detected before requests and the drag can find them, and
    /// the device must be back in place before screen points are computed.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Create();
        var device = SimulatedDevice.Install(_host.Engine, TileRoom());
        device.FeatureRaysPerFrame = 400;
        ARRig rig = null!;
        ARLifecycleManager lifecycle = null!;
        _host.LoadScene("AR", _ =>
        {
            rig = ARRig.Build();
            var controller = new SceneObject("ARController");
            lifecycle = controller.AddComponent<ARLifecycleManager>();
            lifecycle.m_Config = DataAsset.Create<PlaceablesGlobalConfig>("Config");
            lifecycle.m_PlaneService = rig.Planes;
            lifecycle.m_AndroidInfiniteMock = controller.AddComponent<AndroidInifiteMock>();
            _gestures = controller.AddComponent<ARGestureManager>();
            _gestures.m_TrackingOrigin = rig.Origin;
            _gestures.m_RaycastService = rig.Raycasts;
        });

        DetectEveryTile(device, rig);
        // The scan leaves the device at the last row, so it is put back near the start, looking
        // down, and a few frames are run at the new pose.
        device.Body.Teleport(new Vector3(0, 0, -0.5f), 0, 45);
        _host.StepFrames(3);

        for (var i = 0; i < 5; i++)
        {
            _gestures.RequestPoseForScreenPos(new Vector2(60 + i * 100, 200 + i * 40), _ => _answers++);
            // Targets tiles (0,0), (2,1), (4,2), (6,3) and (8,4), with the height replaced by 1 so
            // the points lie above them. Even i asks for the lowest plane, odd i for the highest.
            _gestures.requestPoseForCoordinate(TileCentre(2 * i, i) with { Y = 1 }, _ => _answers++,
                i % 2 == 0 ? RequestType.LowestPlane : RequestType.HighestPlane, SubscriptionType.Persistent);
        }

        var camera = rig.Origin.cameraTransform.SceneObject.GetComponent<Camera>()!;
        // Tile (4,1) lies at (-0.35, -1.4, 1.7).
        var start = TileCentre(4, 1);
        var instance = Instance(start, rig, lifecycle);
        var screen = camera.WorldToScreenPoint(start + Vector3.UnitY * 0.1f);
        // Press and movement go into separate frames so the recogniser sees a touch on the
        // instance first and a drag after it. The pointer stays down, which keeps the drag alive
        // through the benchmark.
        _host.Input.PointerDown(new Vector2(screen.X, screen.Y));
        _host.Step();
        _host.Input.SetPointer(new Vector2(screen.X + 30, screen.Y));
        _host.Step();

        // Cleared so that the check counts this single pass: five screen and five coordinate
        // requests make 10.
        _answers = 0;
        _gestures.Recognise();
        if (_answers != 10) throw new InvalidOperationException($"{_answers} of the 10 standing requests were answered");
        // An instance that lost its anchor, is anchored by another strategy or never moved would
        // mean the drag's cost is missing from the measurement.
        if (instance.Anchor == null || instance.AnchorStrategy != AnchorStrategy.Plane || instance.Transform.Position == start)
            throw new InvalidOperationException("the instance is not being dragged on a plane anchor");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The engine is not stepped here, so its frame work stays out of the timing. Returning the
    /// count gives the benchmark a result to consume.
    /// </summary>
    [Benchmark]
    public int RecogniserStep()
    {
        _gestures.Recognise();
        return _answers;
    }

    /// <summary>
    /// Centres run from x = -3.15 to 3.15 and z = 1 to 3.8. The height cycles through five levels
    /// 0.12 apart, so column 3, row 4 gives 7 % 5 = 2 and y = -1.16.
    /// </summary>
    private static Vector3 TileCentre(int column, int row) =>
        new(-3.15f + column * Spacing, -1.4f + (column + row) % 5 * 0.12f, 1 + row * Spacing);

    private static VirtualRoom TileRoom()
    {
        var room = new VirtualRoom();
        // Tiles are 0.3 in size at a 0.7 spacing, which leaves gaps between neighbours. The colour
        // formulas peak at 220 and 180, so the byte casts lose nothing with these counts.
        for (var row = 0; row < Rows; row++)
        for (var column = 0; column < Columns; column++)
            room.AddSurface(new RoomSurface($"Tile {column},{row}", SurfaceKind.TableTop, TileCentre(column, row), Quaternion.Identity,
                new Vector2(0.3f), new RgbColor((byte)(40 + column * 20), (byte)(60 + row * 30), 90), 1f));
        return room;
    }

    /// <summary>Walks along each row looking down until every tile is a detected plane.</summary>
    private void DetectEveryTile(SimulatedDevice device, ARRig rig)
    {
        var path = new DevicePath().At(0, Vector3.Zero);
        // Each row takes a 4 s sweep and 1 s to move on, so row 0 runs from 2 to 6 and row 4 ends
        // at 26.
        var t = 2.0;
        // Back and forth, slowly enough to keep tracking.
        for (var row = 0; row < Rows; row++)
        {
            // Half a unit short of the row, since the device looks ahead and down at it.
            var z = 1 + row * Spacing - 0.5f;
            var (from, to) = row % 2 == 0 ? (-3.4f, 3.4f) : (3.4f, -3.4f);
            path.At(t, new Vector3(from, 0, z), 0, 70).At(t + 4, new Vector3(to, 0, z), 0, 70);
            t += 5;
        }
        device.FollowPath(path);
        // Gives up at the limit of 3600, since a partial set of planes would make the benchmark
        // lighter than described.
        if (!_host.StepUntil(() => rig.Planes.trackables.Count >= Columns * Rows, 60 * 60))
            throw new InvalidOperationException($"only {rig.Planes.trackables.Count} of {Columns * Rows} tiles were detected");
        device.StopPath();
    }

    /// <summary>
    /// Builds the object to be dragged. It needs the collider for the physics ray to hit, and one
    /// transform serves for both position and rotation.
    /// </summary>
    private static ARGestureListener Instance(Vector3 at, ARRig rig, ARLifecycleManager lifecycle)
    {
        var obj = new SceneObject("Statue") { Tag = "Draggable" };
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(0.4f);
        obj.AddComponent<BoxCollider>();
        var listener = obj.AddComponent<ARGestureListener>();
        listener.positionTransform = listener.rotationTransform = obj.Transform;
        listener.PlaceableSettings = DataAsset.Create<Placeable>("Statue");
        listener.m_AnchorService = rig.Anchors;
        listener.m_LifecycleManager = lifecycle;
        listener.m_TrackingOrigin = rig.Origin;
        return listener;
    }
}
