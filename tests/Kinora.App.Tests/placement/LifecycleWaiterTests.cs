/*
 * Pins down when callbacks passed to ARLifecycleManager.AwaitLifecycleState run. A request for a
 * state already reached runs at once and is not kept; any other waits for a change that ends at or
 * above the requested state, once for OneShot and on each such change for Persistent. Await
 * records calls in _calls, and ChangesAfter rebuilds the manager's changes from its log so that
 * the two can be compared. Some tests drive the simulated device, while others write the state to
 * get an exact sequence.
 */
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.App.Tests.Placement;

/// <summary>Waiters, driven by the simulated session and by components that write the state.</summary>
public class LifecycleWaiterTests : IDisposable
{
    private readonly LifecycleRig _rig = new();
    private readonly List<ARLifecycleState> _calls = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Stores the state at the time of the call, not the one requested: a Tracking waiter that runs
    /// at PlanesFound records PlanesFound.
    /// </summary>
    private void Await(ARLifecycleState state, SubscriptionType type) =>
        _rig.Manager.AwaitLifecycleState(state, () => _calls.Add(_rig.Manager.State), type);

    /// <summary>The states the manager has changed to since its first <paramref name="skip"/> log lines, as it logged them.</summary>
    private List<ARLifecycleState> ChangesAfter(int skip)
    {
        const string changed = "Lifecycle state changed to ";
        // Skips first and filters second, so skip counts all lifecycle lines, not just changes. A
        // line ending in "changed to Tracking" yields Tracking; other text after the state name
        // would make Enum.Parse throw.
        return _rig.LifecycleLines.Skip(skip).Where(l => l.Contains(changed))
            .Select(l => Enum.Parse<ARLifecycleState>(l[(l.IndexOf(changed, StringComparison.Ordinal) + changed.Length)..])).ToList();
    }

    [Fact]
    public void Persistent_tracking_waiter_while_scanning_runs_on_every_change_that_ends_at_or_above_tracking()
    {
        _rig.Host.Step();
        Await(ARLifecycleState.Tracking, SubscriptionType.Persistent);
        var lines = _rig.LifecycleLines.Count();

        _rig.StepUntilTracking();
        _rig.ReachPlanesFound();
        // Distinct allows the simulated session to pass through a state more than once; the exact
        // sequence is compared with the log below.
        Assert.Equal([ARLifecycleState.Tracking, ARLifecycleState.PlanesFound], _calls.Distinct());
        // Once for each change, and never for a notification that leaves the state as it is.
        Assert.Equal(ChangesAfter(lines).Where(s => s != ARLifecycleState.Scanning), _calls);

        _calls.Clear();
        lines = _rig.LifecycleLines.Count();
        _rig.Device.LoseTracking(NotTrackingReason.InsufficientFeatures, 0.5);
        _rig.Host.Step();
        Assert.Equal(ARLifecycleState.Scanning, _rig.Manager.State);
        Assert.True(_rig.Host.StepUntil(() => _rig.Manager.State == ARLifecycleState.PlanesFound, 300));
        // Scanning calls nothing; Tracking and PlanesFound call again, once per change.
        Assert.Equal([ARLifecycleState.Tracking, ARLifecycleState.PlanesFound], _calls.Distinct());
        // Proves that a drop to Scanning was logged in this stretch; without one, the filter in
        // the next check would have nothing to leave out.
        Assert.Contains(ARLifecycleState.Scanning, ChangesAfter(lines));
        Assert.Equal(ChangesAfter(lines).Where(s => s != ARLifecycleState.Scanning), _calls);

        _calls.Clear();
        _rig.Manager.State = ARLifecycleState.Tracking; // a change downwards still ends at Tracking
        Assert.Equal([ARLifecycleState.Tracking], _calls);
    }

    [Fact]
    public void Persistent_waiter_for_a_reached_state_runs_once_at_once_and_is_not_kept()
    {
        _rig.StepUntilTracking();
        _rig.ReachPlanesFound();
        Await(ARLifecycleState.Tracking, SubscriptionType.Persistent);
        // Tracking was requested, but the manager is already past it, so the immediate call sees
        // PlanesFound.
        Assert.Equal([ARLifecycleState.PlanesFound], _calls);

        // Going down and up again produces a fresh change to Tracking, which would add a second
        // call if the persistent waiter had been kept.
        _rig.Manager.State = ARLifecycleState.Scanning;
        _rig.Manager.State = ARLifecycleState.Tracking;
        Assert.Single(_calls);
    }

    [Fact]
    public void One_shot_planes_waiter_ignores_tracking_and_runs_once_at_planes_found()
    {
        _rig.Host.Step();
        Await(ARLifecycleState.PlanesFound, SubscriptionType.OneShot);

        _rig.StepUntilTracking();
        Assert.Empty(_calls);
        _rig.ReachPlanesFound();
        // Makes PlanesFound be reached a second time, so a one-shot waiter that was not removed
        // would show up as an extra entry.
        _rig.Manager.State = ARLifecycleState.Tracking;
        _rig.Manager.State = ARLifecycleState.PlanesFound;
        Assert.Equal([ARLifecycleState.PlanesFound], _calls);
    }

    [Theory]
    [InlineData(SubscriptionType.OneShot)]
    [InlineData(SubscriptionType.Persistent)]
    public void Scanning_waiter_always_runs_at_once(SubscriptionType type)
    {
        _rig.Host.Step();
        // Scanning ranks below Tracking and PlanesFound, so the current state meets the request
        // whatever it is. The later move to Tracking shows that neither subscription type stays
        // registered.
        Await(ARLifecycleState.Scanning, type);
        Assert.Equal([ARLifecycleState.Scanning], _calls);
        _rig.StepUntilTracking();
        Assert.Single(_calls);
    }

    [Fact]
    public void Writing_the_current_state_raises_nothing_and_runs_no_waiter()
    {
        _rig.StepUntilTracking();
        // The session must still be at Tracking here. Had it gone on to PlanesFound, this waiter
        // would run at once and the empty check would fail.
        Await(ARLifecycleState.PlanesFound, SubscriptionType.Persistent);
        var events = _rig.Events.Count;
        var lines = _rig.LifecycleLines.Count();

        _rig.Manager.State = ARLifecycleState.Tracking;

        Assert.Empty(_calls);
        Assert.Equal(events, _rig.Events.Count);
        Assert.Equal(lines, _rig.LifecycleLines.Count());
    }

    [Fact]
    public void A_waiter_may_register_waiters_which_wait_for_a_later_change()
    {
        _rig.Host.Step();
        _rig.Manager.AwaitLifecycleState(ARLifecycleState.Tracking, () =>
        {
            _calls.Add(_rig.Manager.State);
            // Registered while the manager is running its waiters. The state is Tracking at this
            // point, so the request is not yet met and has to wait for the next change.
            Await(ARLifecycleState.PlanesFound, SubscriptionType.OneShot);
        }, SubscriptionType.OneShot);

        _rig.Manager.State = ARLifecycleState.Tracking;
        Assert.Equal([ARLifecycleState.Tracking], _calls);

        _rig.Manager.State = ARLifecycleState.PlanesFound;
        Assert.Equal([ARLifecycleState.Tracking, ARLifecycleState.PlanesFound], _calls);
    }

    [Fact]
    public void A_waiter_that_writes_the_state_nests_a_change_and_the_outer_change_finishes_its_list()
    {
        _rig.Host.Step();
        var order = new List<string>();
        _rig.Manager.AwaitLifecycleState(ARLifecycleState.Tracking, () =>
        {
            order.Add("first " + _rig.Manager.State);
            // This write is handled in full before it returns: the PlanesFound waiter runs inside
            // it, and then the outer change goes on to its next callback.
            _rig.Manager.State = ARLifecycleState.PlanesFound;
        }, SubscriptionType.OneShot);
        _rig.Manager.AwaitLifecycleState(ARLifecycleState.Tracking, () => order.Add("second " + _rig.Manager.State), SubscriptionType.OneShot);
        _rig.Manager.AwaitLifecycleState(ARLifecycleState.PlanesFound, () => order.Add("planes " + _rig.Manager.State), SubscriptionType.OneShot);

        _rig.Manager.State = ARLifecycleState.Tracking;

        // PlanesFound also satisfies a Tracking waiter, yet the nested change does not run
        // "second". It stays with the outer change, runs once, and by then reads PlanesFound.
        Assert.Equal(["first Tracking", "planes PlanesFound", "second PlanesFound"], order);
    }

    [Fact]
    public void Waiters_run_in_the_order_their_keys_were_added_and_survive_disable_and_enable()
    {
        _rig.Host.Step();
        var order = new List<string>();
        _rig.Manager.AwaitLifecycleState(ARLifecycleState.PlanesFound, () => order.Add("planes 1"), SubscriptionType.OneShot);
        _rig.Manager.AwaitLifecycleState(ARLifecycleState.Tracking, () => order.Add("tracking"), SubscriptionType.OneShot);
        _rig.Manager.AwaitLifecycleState(ARLifecycleState.PlanesFound, () => order.Add("planes 2"), SubscriptionType.OneShot);
        // Switching the manager off and on between registration and the change must not drop
        // waiting callbacks.
        _rig.Manager.Enabled = false;
        _rig.Manager.Enabled = true;

        _rig.Manager.State = ARLifecycleState.PlanesFound;

        // PlanesFound was the first key added, so both of its callbacks run before the Tracking
        // one, although "planes 2" was registered last.
        Assert.Equal(["planes 1", "planes 2", "tracking"], order);
    }
}
