/*
 * Drives the session state machine directly with explicit times, without an engine or a device.
 * Run feeds it rising times and returns the distinct steps it went through, which tests compare
 * either as a whole path or by the last entry. Tests about loss, forcing and reset start from
 * Tracking, which hands over a machine that has already reached tracking, and carry on from a time
 * no earlier than the end of that run.
 */
using Kinora.XR;

namespace Kinora.XR.Tests.Session;

public class SessionStateMachineTests
{
    /// <summary>
    /// Records a state and reason pair only when it differs from the one before, so a pair that
    /// comes back later is listed again.
    /// </summary>
    private static List<(ARSessionState, NotTrackingReason)> Run(SessionStateMachine machine, double from, double to, double step = 0.05)
    {
        var seen = new List<(ARSessionState, NotTrackingReason)>();
        // Adding the step repeatedly gathers rounding error, and the small tolerance keeps the
        // final update at the end time from being skipped.
        for (var t = from; t <= to + 1e-9; t += step)
        {
            machine.Update(t);
            var now = (machine.State, machine.NotTrackingReason);
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        return seen;
    }

    [Fact]
    public void Start_walks_through_availability_and_initialisation_to_tracking()
    {
        var machine = new SessionStateMachine();
        Assert.Equal(ARSessionState.None, machine.State);
        machine.SetRunning(true, supported: true, now: 0);

        // The whole path is compared, so a missing, extra or reordered step fails the test.
        Assert.Equal(
            [
                (ARSessionState.CheckingAvailability, NotTrackingReason.None),
                (ARSessionState.Ready, NotTrackingReason.None),
                (ARSessionState.SessionInitializing, NotTrackingReason.Initializing),
                (ARSessionState.SessionTracking, NotTrackingReason.None),
            ],
            Run(machine, 0, 2));
    }

    [Fact]
    public void Unsupported_device_stays_unsupported()
    {
        var machine = new SessionStateMachine();
        machine.SetRunning(true, supported: false, now: 0);
        Assert.Equal((ARSessionState.Unsupported, NotTrackingReason.Unsupported), Run(machine, 0, 3)[^1]);
    }

    [Fact]
    public void Lost_tracking_shows_its_reason_then_relocalises_then_tracks()
    {
        var machine = Tracking();
        // The state is SessionInitializing both during the loss and while relocalising; only the
        // reason tells the two apart.
        machine.LoseTracking(NotTrackingReason.ExcessiveMotion, 1.0, now: 10);

        var seen = Run(machine, 10, 12);
        Assert.Equal(
            [
                (ARSessionState.SessionInitializing, NotTrackingReason.ExcessiveMotion),
                (ARSessionState.SessionInitializing, NotTrackingReason.Relocalizing),
                (ARSessionState.SessionTracking, NotTrackingReason.None),
            ],
            seen);
    }

    [Fact]
    public void Held_loss_lasts_until_released()
    {
        var machine = Tracking();
        machine.HoldLoss(true, NotTrackingReason.InsufficientLight, now: 10);
        // A single entry over the whole span proves that a held loss neither times out nor moves
        // on to relocalising.
        Assert.Equal([(ARSessionState.SessionInitializing, NotTrackingReason.InsufficientLight)], Run(machine, 10, 20));

        machine.HoldLoss(false, NotTrackingReason.InsufficientLight, now: 20);
        Assert.Equal((ARSessionState.SessionTracking, NotTrackingReason.None), Run(machine, 20, 21)[^1]);
    }

    /// <summary>
    /// One case holds the loss from the moment the session starts, the other applies it to a
    /// tracking session that is then reset.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loss_held_through_the_start_or_a_reset_keeps_the_session_from_tracking(bool reset)
    {
        var machine = reset ? Tracking() : new SessionStateMachine();
        double start = reset ? 5 : 0;
        if (!reset) machine.SetRunning(true, true, start);
        machine.HoldLoss(true, NotTrackingReason.InsufficientLight, start);
        // The reset comes after the hold, so it must not clear it.
        if (reset) machine.Reset(start);

        // An unhindered start reaches tracking within 2, so still being without it after 5 is due
        // to the hold.
        Assert.Equal((ARSessionState.SessionInitializing, NotTrackingReason.InsufficientLight), Run(machine, start, start + 5)[^1]);
        Assert.False(machine.IsTracking);

        machine.HoldLoss(false, NotTrackingReason.InsufficientLight, start + 5);
        Assert.Equal((ARSessionState.SessionTracking, NotTrackingReason.None), Run(machine, start + 5, start + 6)[^1]);
    }

    [Fact]
    public void Forced_state_overrides_until_released_and_stop_returns_to_none()
    {
        var machine = Tracking();
        machine.Force(ARSessionState.SessionInitializing, NotTrackingReason.InsufficientFeatures);
        // The updates must run without moving the machine off the forced pair.
        Run(machine, 10, 15);
        Assert.Equal((ARSessionState.SessionInitializing, NotTrackingReason.InsufficientFeatures), (machine.State, machine.NotTrackingReason));

        machine.ReleaseForced();
        // Releasing takes effect at once, with no update in between; so does stopping below.
        Assert.True(machine.IsTracking);

        machine.SetRunning(false, true, 16);
        Assert.Equal(ARSessionState.None, machine.State);
    }

    [Fact]
    public void Reset_initialises_again_without_relocalising()
    {
        var machine = Tracking();
        machine.Reset(now: 10);
        // After a loss the path goes through Relocalizing, whereas a reset must show Initializing
        // instead.
        Assert.Equal(
            [(ARSessionState.SessionInitializing, NotTrackingReason.Initializing), (ARSessionState.SessionTracking, NotTrackingReason.None)],
            Run(machine, 10, 12));
    }

    private static SessionStateMachine Tracking()
    {
        var machine = new SessionStateMachine();
        machine.SetRunning(true, true, 0);
        Run(machine, 0, 5);
        // Checked here so that a broken start fails at its source and not in the test that asked
        // for a tracking machine.
        Assert.True(machine.IsTracking);
        return machine;
    }
}
