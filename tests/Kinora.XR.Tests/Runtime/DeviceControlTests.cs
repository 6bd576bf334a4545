/*
 * Moves the simulated device by held keys and by scripted paths, and checks its pose and the
 * reason given when tracking is lost. A test sets keys or a path, steps the host, then reads the
 * device and the static ARSession. Sixty frames make one second, which turns frame counts into
 * distances and angles.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.XR.Tests.Runtime;

public class DeviceControlTests : IDisposable
{
    private readonly SimulatorFixture _sim = new();

    public void Dispose() => _sim.Dispose();

    /// <summary>
    /// A key stays down over all following frames until it is set with held = false.
    /// </summary>
    private void Hold(Key key, bool held = true) => _sim.Host.Input.SetKey(key, held);

    [Fact]
    public void Keys_walk_turn_and_raise_the_device()
    {
        _sim.Device.KeyboardControl = true;
        _sim.StepUntilTracking();

        Hold(Key.W);
        Hold(Key.R);
        _sim.Host.StepFrames(60);
        Hold(Key.W, false);
        Hold(Key.R, false);
        // Turning starts only after W is released, so the whole walk runs along +z. One second of
        // turning gives about 90 degrees.
        Hold(Key.RightArrow);
        _sim.Host.StepFrames(60);
        Hold(Key.RightArrow, false);
        _sim.Host.Step();

        var body = _sim.Device.Body;
        Assert.InRange(body.Position.Z, 1.1f, 1.3f);  // 1.2 m/s for a second
        Assert.InRange(body.Position.Y, 1.1f, 1.3f);
        Assert.InRange(body.YawDegrees, 85f, 95f);
        Assert.True(_sim.Device.IsTracking);
        Assert.True(Vector3.Distance(body.Position, _sim.Rig.Origin.cameraTransform.Position) < 1e-4f);
    }

    [Fact]
    public void Running_covering_the_lens_and_the_loss_key_lose_tracking()
    {
        _sim.Device.KeyboardControl = true;
        _sim.StepUntilTracking();

        Hold(Key.LeftShift);
        Hold(Key.W);
        _sim.Host.StepFrames(3);
        Assert.Equal(NotTrackingReason.ExcessiveMotion, ARSession.notTrackingReason);
        Hold(Key.LeftShift, false);
        Hold(Key.W, false);
        // Tracking must return before the next cause is tried, otherwise the old reason could be
        // mistaken for the new one.
        Assert.True(_sim.Host.StepUntil(() => _sim.Device.IsTracking, 200));

        Hold(Key.C);
        _sim.Host.StepFrames(120);
        Assert.Equal(NotTrackingReason.InsufficientLight, ARSession.notTrackingReason);
        Hold(Key.C, false);
        Assert.True(_sim.Host.StepUntil(() => _sim.Device.IsTracking, 200));

        Hold(Key.L);
        // L is pressed for just two frames, yet the loss is still there 60 frames after its
        // release, unlike a key that acts only while held.
        _sim.Host.StepFrames(2);
        Hold(Key.L, false);
        _sim.Host.StepFrames(60);
        Assert.Equal(NotTrackingReason.InsufficientFeatures, ARSession.notTrackingReason);
        Assert.True(_sim.Host.StepUntil(() => _sim.Device.IsTracking, 300));
    }

    [Theory]
    [InlineData("path stopped")]
    [InlineData("keyboard released")]
    public void A_device_left_standing_after_a_fast_move_tracks_again_and_stays_tracking(string how)
    {
        _sim.Device.KeyboardControl = how == "keyboard released";
        _sim.StepUntilTracking();
        if (how == "path stopped")
        {
            _sim.Device.FollowPath(new DevicePath().At(0, Vector3.Zero).At(2, new Vector3(0, 0, 10))); // 5 m/s
            _sim.Host.StepFrames(10);
            _sim.Device.StopPath();
        }
        else
        {
            Hold(Key.LeftShift);
            Hold(Key.W);
            _sim.Host.StepFrames(3);
            // Shift and W are left down on purpose: giving up keyboard control must stop the
            // device by itself.
            _sim.Device.KeyboardControl = false;
        }
        Assert.Equal(NotTrackingReason.ExcessiveMotion, ARSession.notTrackingReason);

        Assert.True(_sim.Host.StepUntil(() => _sim.Device.IsTracking, 600));
        // A speed left over from the fast move would make tracking fail again after it came back,
        // so two more seconds are checked frame by frame.
        for (var frame = 0; frame < 120; frame++)
        {
            _sim.Host.Step();
            Assert.True(_sim.Device.IsTracking, $"lost again at frame {frame} standing still: {ARSession.notTrackingReason}");
        }
    }

    [Fact]
    public void Scripted_path_is_followed_from_the_moment_it_starts()
    {
        // Some time passes first, so the path is only followed correctly if its clock starts at
        // FollowPath.
        _sim.Host.StepFrames(10);
        _sim.Device.FollowPath(new DevicePath().At(0, Vector3.Zero).At(2, new Vector3(0, 0, 2), 90));
        // One second is half of the two-second path: z = 1 and yaw 45. After 120 more frames the
        // path is over and the device rests exactly on its last point.
        _sim.Host.StepFrames(60);
        Assert.InRange(_sim.Device.Body.Position.Z, 0.95f, 1.05f);
        Assert.InRange(_sim.Device.Body.YawDegrees, 43f, 47f);
        _sim.Host.StepFrames(120);
        Assert.Equal(new Vector3(0, 0, 2), _sim.Device.Body.Position);
    }
}
