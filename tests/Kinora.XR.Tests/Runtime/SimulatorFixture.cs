using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR.Tests.Runtime;

/// <summary>A headless engine with the simulated device in the default room and an AR rig in a loaded scene.</summary>
public sealed class SimulatorFixture : IDisposable
{
    public SimulatorFixture(VirtualRoom? room = null)
    {
        Host = EngineHost.Create();
        Device = SimulatedDevice.Install(Host.Engine, room);
        ARRig? rig = null;
        Host.LoadScene("AR", _ => rig = ARRig.Build());
        Rig = rig!;
    }

    public EngineHost Host { get; }
    public SimulatedDevice Device { get; }
    public ARRig Rig { get; }

    public void StepUntilTracking() => Assert.True(Host.StepUntil(() => Device.IsTracking, 300), "session did not start tracking");

    /// <summary>Looks down at the floor ahead and sweeps left and right until the floor plane is fully tracked.</summary>
    public ARPlane DetectFloor()
    {
        StepUntilTracking();
        Device.FollowPath(new DevicePath()
            .At(0, Vector3.Zero).At(0.5, Vector3.Zero, 0, 50).At(2.5, Vector3.Zero, -40, 50).At(4.5, Vector3.Zero, 40, 50).At(6.5, Vector3.Zero, 0, 50));
        ARPlane? floor = null;
        Assert.True(Host.StepUntil(() =>
        {
            floor = Rig.Planes.trackables.FirstOrDefault(p => p.alignment == PlaneAlignment.HorizontalUp && p.center.Y < -1.2f);
            return floor?.trackingState == TrackingState.Tracking;
        }, 600), "floor was not detected");
        return floor!;
    }

    public void Dispose() => Host.Dispose();
}
