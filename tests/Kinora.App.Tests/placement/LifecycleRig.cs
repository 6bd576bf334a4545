/*
 * Builds a complete AR scene for the placement tests and offers ways to drive it. The constructor
 * makes the host, device and config first, then loads a scene whose callback creates the
 * components and fills in Rig, Mock and Manager. Tests then either move the simulated device until
 * the manager reaches a state, or write Manager.State themselves. What happened is read back from
 * Events and LifecycleLines.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.App.Tests.Placement;

/// <summary>
/// An AR scene on the simulated device: the AR rig, a mock-plane keeper and a lifecycle manager wired to them,
/// with every configured event channel answered by a listener that records the event's name.
/// </summary>
public sealed class LifecycleRig : IDisposable
{
    public LifecycleRig(VirtualRoom? room = null, bool editor = false, Action<PlaceablesGlobalConfig>? configure = null, bool startEnabled = true)
    {
        Host = EngineHost.Create();
        Platform.IsEditor = editor;
        Device = SimulatedDevice.Install(Host.Engine, room);
        Config = DataAsset.Create<PlaceablesGlobalConfig>("Config");
        Config.m_OnTrackingFoundEvent = Channel("tracking found");
        Config.m_OnTrackingLostEvent = Channel("tracking lost");
        Config.m_OnPlanesFoundEvent = Channel("planes found");
        Config.m_OnPlanesLostEvent = Channel("planes lost");
        Config.m_CoachingFailed = Channel("coaching failed");
        // Runs after the default channels are set, so a test can override them, and before the
        // scene loads, so the manager starts with the final config. A channel swapped in here gets
        // no recording listener, because the loop below covers just those made by Channel.
        configure?.Invoke(Config);

        Host.LoadScene("AR", _ =>
        {
            new SceneObject("Logger").AddComponent<SessionLogger>();
            Rig = ARRig.Build();
            foreach (var (channel, name) in _channels)
            {
                var listener = new SceneObject("On " + name).AddComponent<GameEventListener>();
                listener.Event = channel;
                listener.Response.AddListener(() => Events.Add(name));
            }
            Mock = new SceneObject("Mock").AddComponent<AndroidInifiteMock>();
            var controller = new SceneObject("ARController");
            Manager = controller.AddComponent<ARLifecycleManager>();
            // With startEnabled false the manager is still fully wired, and a test can enable it
            // at a moment of its choosing.
            Manager.Enabled = startEnabled;
            Manager.m_Config = Config;
            Manager.m_PlaneService = Rig.Planes;
            Manager.m_PointCloudService = Rig.PointClouds;
            Manager.m_OcclusionService = Rig.Occlusion;
            Manager.m_AndroidInfiniteMock = Mock;
        });
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this list exists when the first
    /// Channel call adds to it.
    /// </summary>
    private readonly List<(GameEvent, string)> _channels = new();

    public EngineHost Host { get; }
    public SimulatedDevice Device { get; }
    public PlaceablesGlobalConfig Config { get; }
    public ARRig Rig { get; private set; } = null!;
    public AndroidInifiteMock Mock { get; private set; } = null!;
    public ARLifecycleManager Manager { get; private set; } = null!;
    public List<string> Events { get; } = new();

    /// <summary>
    /// The filter is evaluated anew on each enumeration. A test that needs a mark in the log must
    /// store Count() before it acts.
    /// </summary>
    public IEnumerable<string> LifecycleLines => Host.LogTexts.Where(t => t.Contains("[LifecycleManager]"));

    /// <summary>
    /// PlanesFound also satisfies this wait, as it ranks above Tracking.
    /// </summary>
    public void StepUntilTracking() => Assert.True(Host.StepUntil(() => Manager.State >= ARLifecycleState.Tracking, 300), "lifecycle never reached Tracking");

    /// <summary>Tilts down to the floor and sweeps left and right, slowly enough to keep tracking, until the condition holds.</summary>
    public void LookAtFloorUntil(Func<bool> condition)
    {
        // The position is captured once and the path starts from the current yaw and pitch, so the
        // device turns on the spot without a jump that could cost tracking.
        var at = Device.Body.Position;
        Device.FollowPath(new DevicePath()
            .At(0, at, Device.Body.YawDegrees, Device.Body.PitchDegrees).At(0.5, at, 0, 50).At(2.5, at, -40, 50).At(4.5, at, 40, 50).At(6.5, at, 0, 50));
        Assert.True(Host.StepUntil(condition, 600), "condition not met while looking at the floor");
    }

    public void ReachPlanesFound() => LookAtFloorUntil(() => Manager.State == ARLifecycleState.PlanesFound);

    private GameEvent Channel(string name)
    {
        var channel = DataAsset.Create<GameEvent>(name);
        _channels.Add((channel, name));
        return channel;
    }

    public void Dispose()
    {
        Host.Dispose();
        Platform.IsEditor = false;
    }

    /// <summary>
    /// Needs a plane to have been mocked already; with no instance this throws a null reference
    /// exception.
    /// </summary>
    public static Vector3 MockPosition(LifecycleRig rig) => rig.Mock.instance!.Transform.Position;
}
