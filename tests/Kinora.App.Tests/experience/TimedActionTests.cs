/*
 * Checks components that act at a set moment: one frame after enabling, after a delay, on an event
 * channel, at start-up, and on destruction. Each test builds its objects in the LoadScene callback
 * and then advances the host frame by frame, so timing is measured in frames rather than real
 * time. The first three tests have listeners write Time.FrameCount into the shared _raisedAt list,
 * which gives both how often and when an event was raised. The last two install a simulated device
 * and look at its loader or its session origin.
 */
using Kinora.Engine;
using Kinora.Experience;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.App.Tests.Experience;

public class TimedActionTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();
    private readonly List<int> _raisedAt = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ExecuteOnEnable_raises_one_frame_after_each_enabling()
    {
        ExecuteOnEnable action = null!;
        _host.LoadScene("Scene", _ =>
        {
            action = new SceneObject("Action").AddComponent<ExecuteOnEnable>();
            action.m_OnEnable.AddListener(() => _raisedAt.Add(Time.FrameCount));
        });
        // Read straight after loading, with no step in between, so the enabling frame is the
        // current one and the raise is due at this number plus one.
        var enabledAt = Time.FrameCount;
        Assert.Empty(_raisedAt);
        _host.Step();
        Assert.Equal([enabledAt + 1], _raisedAt);

        _host.StepFrames(3);
        action.Enabled = false;
        action.Enabled = true;
        var again = Time.FrameCount;
        action.Enabled = false;
        action.Enabled = true;
        // Still one entry: the three idle frames raised nothing more, and neither new enabling
        // raised at once.
        Assert.Single(_raisedAt);
        _host.Step();
        // Two enablings in one frame start two tasks.
        Assert.Equal([enabledAt + 1, again + 1, again + 1], _raisedAt);
    }

    [Fact]
    public void ExecuteAfterSeconds_raises_once_after_its_delay_even_when_enabled_again()
    {
        ExecuteAfterSeconds action = null!;
        _host.LoadScene("Scene", _ =>
        {
            action = new SceneObject("Action").AddComponent<ExecuteAfterSeconds>();
            action.m_SecondsToWait = 2;
            action.m_ActionToInvoke.AddListener(() => _raisedAt.Add(Time.FrameCount));
        });
        _host.StepFrames(100, 0.02f);
        Assert.Single(_raisedAt);
        Assert.InRange(_raisedAt[0], 100, 102); // 2 s at 20 ms a frame, counted from the first frame
        action.Enabled = false;
        // A frame passes while the component is disabled, so the enabling that follows is a
        // separate one and not part of the same frame.
        _host.Step();
        action.Enabled = true;
        // 200 frames of 20 ms are 4 s, twice the delay, so a wait that had started again would
        // have added a second entry by now.
        _host.StepFrames(200, 0.02f);
        Assert.Single(_raisedAt);
    }

    [Fact]
    public void AnimationEventManager_raises_the_channel_it_is_given()
    {
        // The channel is the only link between the two objects: the target raises it, and the
        // listener holds the same asset in its Event field.
        var channel = DataAsset.Create<GameEvent>("Reached");
        AnimationEventManager target = null!;
        _host.LoadScene("Scene", _ =>
        {
            target = new SceneObject("Target").AddComponent<AnimationEventManager>();
            var listener = new SceneObject("Listener").AddComponent<GameEventListener>();
            listener.Event = channel;
            listener.Response.AddListener(() => _raisedAt.Add(Time.FrameCount));
        });
        target.RaiseEvent(channel);
        // No frame is stepped after RaiseEvent, so the response has to run within the call.
        Assert.Single(_raisedAt);
    }

    [Fact]
    public void SessionControl_starts_the_loader_with_its_object_and_stops_it_when_destroyed()
    {
        var device = SimulatedDevice.Install(_host.Engine);
        // Stores the loader's state at the moment the event is raised, which shows that the loader
        // is up before listeners hear of it and not merely at the end of the test.
        var initialisedWhileUp = new List<bool>();
        SessionControl control = null!;
        _host.LoadScene("AR", _ =>
        {
            ARRig.Build();
            control = new SceneObject("Session control").AddComponent<SessionControl>();
            control.m_OnInitialized.AddListener(() => initialisedWhileUp.Add(device.LoaderInitialized));
        });
        Assert.Equal([true], initialisedWhileUp);
        Assert.True(_host.StepUntil(() => ARSession.state >= ARSessionState.SessionInitializing, 60));

        SceneObject.Destroy(control.SceneObject);
        _host.Step();
        Assert.False(device.LoaderInitialized);
    }

    [Fact]
    public void TrackingSessionControl_resets_the_session_on_destroy_or_says_there_is_none()
    {
        var device = SimulatedDevice.Install(_host.Engine);
        // There is no SessionControl in this test to start the loader, so it is started by hand.
        device.InitializeLoader();
        TrackingSessionControl withSession = null!, withoutSession = null!;
        // This scene has no ARRig, so the component finds no session when it is destroyed and only
        // logs that.
        _host.LoadScene("Plain", _ => withoutSession = new SceneObject("Reset").AddComponent<TrackingSessionControl>());
        SceneObject.Destroy(withoutSession.SceneObject);
        _host.Step();
        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Info && l.Text == "No ar session found");

        _host.LoadScene("AR", _ =>
        {
            ARRig.Build();
            withSession = new SceneObject("Reset").AddComponent<TrackingSessionControl>();
        });
        Assert.True(_host.StepUntil(() => ARSession.state == ARSessionState.SessionTracking, 300));
        // The device moves one unit along x so that a reset has a new place to put the session
        // origin. Without the move the origin might land where it was, and the last comparison
        // could not tell a reset from none.
        device.Body.Teleport(device.Body.Position + new System.Numerics.Vector3(1, 0, 0), device.Body.YawDegrees, device.Body.PitchDegrees);
        // Taken after the teleport, so the later difference comes from the destroy and not from
        // the move.
        var before = device.SessionOriginInRoom;
        SceneObject.Destroy(withSession.SceneObject);
        _host.Step();
        Assert.Contains(_host.LogTexts, t => t == "Resetting the AR session on destroy");
        Assert.NotEqual(before.Position, device.SessionOriginInRoom.Position);
    }
}
