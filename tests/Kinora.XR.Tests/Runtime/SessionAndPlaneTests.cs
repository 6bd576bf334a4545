/*
 * Follows the AR session through its whole life: start, loss of tracking, reset, shutdown and a
 * second rig, and checks what planes and camera do meanwhile. The simulated device owns the planes
 * and the tracking state; the rig mirrors them in its components and raises planesChanged as the
 * host steps. Session state is read from the static ARSession, so it can be checked without
 * reference to a certain rig. Tests that teleport after DetectFloor stop its path first.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR.Tests.Runtime;

public class SessionAndPlaneTests : IDisposable
{
    private readonly SimulatorFixture _sim = new();

    public void Dispose() => _sim.Dispose();

    [Fact]
    public void Session_goes_from_initialising_to_tracking_and_the_camera_follows_the_device()
    {
        var states = new List<ARSessionState>();
        for (var i = 0; i < 120; i++)
        {
            _sim.Host.Step();
            // Notes a state only when it differs from the last one, so 120 frames shrink to the
            // order of changes.
            if (states.Count == 0 || states[^1] != ARSession.state) states.Add(ARSession.state);
        }
        Assert.Equal([ARSessionState.CheckingAvailability, ARSessionState.Ready, ARSessionState.SessionInitializing, ARSessionState.SessionTracking], states);

        _sim.Device.Body.Teleport(new Vector3(0.5f, 0.1f, 1), 90);
        _sim.Host.Step();
        Assert.Equal(new Vector3(0.5f, 0.1f, 1), _sim.Rig.Origin.cameraTransform.Position);
        // A yaw of 90 degrees turns the device to the right, from +z to +x.
        Assert.Equal(1, _sim.Rig.Origin.cameraTransform.Forward.X, 4);
    }

    [Fact]
    public void Planes_appear_grow_and_are_reported_with_ids()
    {
        var events = new List<ARPlanesChangedEventArgs>();
        // The state is saved inside the handler because the plane object lives on and has left
        // Limited by the time the test reads it.
        var addedStates = new Dictionary<ARPlane, TrackingState>();
        _sim.Rig.Planes.planesChanged += e =>
        {
            events.Add(e);
            foreach (var p in e.added) addedStates[p] = p.trackingState;
        };

        var floor = _sim.DetectFloor();

        Assert.Equal(TrackingState.Limited, addedStates[floor]);
        Assert.Contains(events, e => e.updated.Contains(floor));
        // Within a single notification a plane is either new or updated, so a listener never
        // handles it twice.
        Assert.DoesNotContain(events, e => e.added.Contains(floor) && e.updated.Contains(floor));
        Assert.True(floor.trackableId.IsValid);
        Assert.Same(floor, _sim.Rig.Planes.GetPlane(floor.trackableId));
        // The true floor is at -1.4; the margin of 0.06 leaves room for the error of an estimate
        // that is still settling.
        Assert.InRange(floor.center.Y, -1.46f, -1.34f);
        Assert.True(floor.size.X > 1 && floor.size.Y > 0.5f, $"floor only {floor.size}");
        Assert.NotEmpty(floor.GetComponent<ARPlaneMeshVisualizer>()!.Indices);
    }

    [Fact]
    public void A_rig_built_later_gets_the_planes_the_device_already_holds_as_added()
    {
        var floor = _sim.DetectFloor();
        // The id is taken before the scene is unloaded, as it is the link between the old plane
        // component and the one the new rig makes.
        var id = floor.trackableId;
        _sim.Device.StopPath();
        _sim.Device.Body.Teleport(Vector3.Zero, 0, 50);
        SceneManager.UnloadSceneAsync(_sim.Rig.Planes.SceneObject.Scene!);
        _sim.Host.Step();
        ARRig? later = null;
        var events = new List<ARPlanesChangedEventArgs>();
        _sim.Host.LoadScene("AR again", _ =>
        {
            later = ARRig.Build();
            // Subscribes right after the rig is built and before another step, so the first
            // notification cannot be missed.
            later.Planes.planesChanged += events.Add;
        });

        _sim.Host.StepFrames(30);
        _sim.StepUntilTracking();

        var adopted = later!.Planes.GetPlane(id);
        Assert.NotNull(adopted);
        // The plane must be in the very first notification, as added and not as updated, since
        // this rig has never shown it before.
        Assert.Contains(adopted, events[0].added);
        Assert.All(events, e => Assert.True(e.added.Count + e.updated.Count + e.removed.Count > 0));
        var hits = new List<ARRaycastHit>();
        Assert.True(later.Raycasts.Raycast(new Vector2(Screen.Width / 2f, Screen.Height / 2f), hits, TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds));
        Assert.Same(adopted, later.Planes.GetPlane(hits[0].TrackableId));
    }

    [Fact]
    public void Moving_too_fast_loses_tracking_for_a_while_and_the_camera_holds_still()
    {
        _sim.StepUntilTracking();
        _sim.Host.Step();
        var held = _sim.Rig.Origin.cameraTransform.Position;

        // 0.2 m in a single frame of 1/60 s is far beyond walking speed.
        _sim.Device.Body.MoveTo(new Vector3(0, 0, 0.2f), 0, 0, 1f / 60f); // 12 m/s
        _sim.Host.Step();
        Assert.Equal((ARSessionState.SessionInitializing, NotTrackingReason.ExcessiveMotion), (ARSession.state, ARSession.notTrackingReason));
        // While tracking is lost the camera keeps its last pose, although the body has already
        // moved.
        Assert.Equal(held, _sim.Rig.Origin.cameraTransform.Position);

        // Recovery passes through Relocalizing before tracking returns, and only then does the
        // camera jump to the new position.
        Assert.True(_sim.Host.StepUntil(() => ARSession.notTrackingReason == NotTrackingReason.Relocalizing, 120));
        Assert.True(_sim.Host.StepUntil(() => _sim.Device.IsTracking, 120));
        Assert.Equal(new Vector3(0, 0, 0.2f), _sim.Rig.Origin.cameraTransform.Position);
    }

    [Fact]
    public void Reset_removes_every_plane_and_moves_the_origin_to_the_device()
    {
        var floor = _sim.DetectFloor();
        _sim.Device.StopPath();
        _sim.Device.Body.Teleport(new Vector3(1, 0, 2), 90);
        _sim.Host.Step();
        ARPlanesChangedEventArgs? removal = null;
        // Keeps the first notification that removes something and ignores the rest, so later ones
        // cannot replace it.
        _sim.Rig.Planes.planesChanged += e => removal ??= e.removed.Count > 0 ? e : null;

        _sim.Rig.Session.Reset();
        _sim.Host.Step();

        Assert.Contains(floor, removal!.removed);
        Assert.Empty(_sim.Rig.Planes.trackables);
        Assert.True(_sim.Host.StepUntil(() => _sim.Device.IsTracking, 200));
        _sim.Host.Step();
        // The device has not moved in the room, but the world origin now lies where it stands.
        Assert.True(Vector3.Distance(Vector3.Zero, _sim.Rig.Origin.cameraTransform.Position) < 1e-4f);
        // The far wall (room z = 5) now lies 4 m to the device's left: world -x after turning right by 90 degrees.
        Assert.True(Vector3.Distance(new Vector3(-3f, 0, 0), _sim.Device.RoomToWorld(new Vector3(1, 0, 5))) < 1e-4f);
    }

    [Fact]
    public void Loader_stop_ends_the_session_and_the_editor_has_no_AR()
    {
        _sim.StepUntilTracking();
        ARLoader.Deinitialize();
        _sim.Host.Step();
        Assert.Equal(ARSessionState.None, ARSession.state);
        ARLoader.Initialize();
        Assert.True(_sim.Host.StepUntil(() => _sim.Device.IsTracking, 200));

        // Must be set before Initialize, which is where the platform decides whether AR starts.
        // The 120 frames that follow are enough for a normal start, as the first test shows.
        Platform.IsEditor = true;
        ARLoader.Deinitialize();
        ARLoader.Initialize();
        _sim.Host.StepFrames(120);
        Assert.Equal(ARSessionState.None, ARSession.state);
        Assert.Null(_sim.Rig.TrackedImages.subsystem);
    }

    [Fact]
    public void Forced_states_hold_and_frame_rate_matching_follows_the_camera()
    {
        _sim.StepUntilTracking();
        _sim.Device.Session.Force(ARSessionState.SessionInitializing, NotTrackingReason.InsufficientLight);
        // An ordinary loss would be over within 200 frames; a forced state lasts until it is
        // released.
        _sim.Host.StepFrames(200);
        Assert.Equal(NotTrackingReason.InsufficientLight, ARSession.notTrackingReason);
        _sim.Device.Session.ReleaseForced();
        _sim.Host.Step();
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);

        // Gives the frame rate a known value first. The request replaces it with the camera's 30,
        // and dropping the request brings the 60 back, both without a step.
        Time.TargetFrameRate = 60;
        _sim.Rig.Session.matchFrameRateRequested = true;
        Assert.Equal(30, Time.TargetFrameRate);
        _sim.Rig.Session.matchFrameRateRequested = false;
        Assert.Equal(60, Time.TargetFrameRate);
    }
}
