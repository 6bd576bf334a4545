/*
 * Subscribes a throwing and a counting listener to four different notifications, runs the
 * simulator until all have fired, and checks that the counting ones were reached and the errors
 * logged.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR.Tests.Runtime;

public class ListenerFailureTests
{
    [Fact]
    public void A_throwing_listener_is_logged_and_the_listeners_after_it_still_hear_every_notification()
    {
        using var sim = new SimulatorFixture();
        var heard = new Dictionary<string, int>();
        // The throwing listener goes first because an ordinary delegate call would stop there and
        // never reach the second.
        void Pair<T>(string name, Action<Action<T>> subscribe)
        {
            subscribe(_ => throw new InvalidOperationException($"{name} listener broke"));
            subscribe(_ => heard[name] = heard.GetValueOrDefault(name) + 1);
        }
        Pair<ARPlanesChangedEventArgs>("planes", h => sim.Rig.Planes.planesChanged += h);
        Pair<ARPointCloudChangedEventArgs>("point clouds", h => sim.Rig.PointClouds.pointCloudsChanged += h);
        Pair<ARTrackedImagesChangedEventArgs>("tracked images", h => sim.Rig.TrackedImages.trackedImagesChanged += h);
        // FrameUpdated carries no argument, so a dummy 0 adapts it to the shared helper.
        Pair<int>("device frames", h => sim.Device.FrameUpdated += () => h(0));

        var floor = sim.DetectFloor();
        sim.Device.StopPath();
        sim.Device.Body.Teleport(new Vector3(-0.8f, 0.1f, 2.5f)); // in front of a poster
        Assert.True(sim.Host.StepUntil(() => heard.ContainsKey("tracked images"), 300), "no tracked-image notification arrived");

        // Keys are sorted because they enter the dictionary in the order the notifications first
        // arrive.
        Assert.Equal(["device frames", "planes", "point clouds", "tracked images"], heard.Keys.Order());
        Assert.Equal(TrackingState.Tracking, floor.trackingState);
        foreach (var name in heard.Keys)
            Assert.Contains(sim.Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains($"{name} listener broke"));
    }
}
