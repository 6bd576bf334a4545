/*
 * Checks that LifecycleUIResponder runs each of its two listener lists once, whether its state is
 * reached before or after it is created. The tests write Manager.State directly, and the listeners
 * added by AddResponder record their order in _calls.
 */
using Kinora.Engine;
using Kinora.Placement;

namespace Kinora.App.Tests.Placement;

public class LifecycleUIResponderTests : IDisposable
{
    private readonly LifecycleRig _rig = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _rig.Dispose();

    private void AddResponder()
    {
        var responder = new SceneObject("Responder").AddComponent<LifecycleUIResponder>();
        responder.OnTrackingFound.AddListener(() => _calls.Add("tracking"));
        responder.OnPlanesFound.AddListener(() => _calls.Add("planes"));
    }

    [Fact]
    public void Made_while_planes_are_found_runs_both_lists_on_its_first_frame_tracking_first()
    {
        // The state is set before the responder exists, so no later change can notify it; it must
        // pick up the current state on its first frame.
        _rig.Manager.State = ARLifecycleState.PlanesFound;
        AddResponder();
        Assert.Empty(_calls);

        _rig.Host.Step();

        Assert.Equal(["tracking", "planes"], _calls);
    }

    [Fact]
    public void Each_list_runs_once_when_its_state_is_first_reached()
    {
        AddResponder();
        _rig.Host.Step();
        Assert.Empty(_calls);

        _rig.Manager.State = ARLifecycleState.Tracking;
        Assert.Equal(["tracking"], _calls);
        _rig.Manager.State = ARLifecycleState.PlanesFound;
        // Falling back and returning makes a second arrival at PlanesFound, which must add no
        // call.
        _rig.Manager.State = ARLifecycleState.Scanning;
        _rig.Manager.State = ARLifecycleState.PlanesFound;

        Assert.Equal(["tracking", "planes"], _calls);
    }
}
