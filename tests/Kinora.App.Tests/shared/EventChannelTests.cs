/*
 * Tests how GameEvent and GameEventListener behave while listeners come and go, above all during a
 * raise. Listen builds a named listener whose response adds its name to the shared list _heard, so
 * the contents of that list show who answered and in what order. Listeners register by becoming
 * active, in order of creation, and a raise reaches them from the last to the first.
 */
using Kinora.Engine;
using Kinora.Shared;

namespace Kinora.App.Tests.Shared;

public sealed class EventChannelTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();
    private readonly GameEvent _event = DataAsset.Create<GameEvent>("event");
    private readonly List<string> _heard = new();

    public void Dispose() => _host.Dispose();

    private GameEventListener Listen(string name, Action<GameEventListener>? extra = null)
    {
        var obj = new SceneObject(name);
        // The object stays inactive until Event is set, because the listener registers with its
        // event when it is enabled.
        obj.SetActive(false);
        var listener = obj.AddComponent<GameEventListener>();
        listener.Event = _event;
        listener.Response.AddListener(() => _heard.Add(name));
        if (extra is not null) listener.Response.AddListener(() => extra(listener));
        obj.SetActive(true);
        return listener;
    }

    [Fact]
    public void Enabled_listeners_answer_from_last_to_first_and_disabled_ones_not_at_all()
    {
        var a = Listen("a");
        Listen("b");
        Listen("c");
        _event.Raise();
        Assert.Equal(new[] { "c", "b", "a" }, _heard);

        _heard.Clear();
        a.Enabled = false;
        _event.Raise();
        Assert.Equal(new[] { "c", "b" }, _heard);
    }

    [Fact]
    public void Registering_twice_holds_once_and_unregistering_a_stranger_changes_nothing()
    {
        var a = Listen("a");
        _event.RegisterListener(a);
        var stranger = new SceneObject("s").AddComponent<GameEventListener>();
        _event.UnregisterListener(stranger);
        _event.Raise();
        Assert.Equal(new[] { "a" }, _heard);
        Assert.Single(_event.eventListeners);
    }

    [Fact]
    public void A_response_that_takes_away_a_listener_not_yet_reached_runs_no_one_twice()
    {
        // c answers first and removes a, so the list a, b, c becomes b, c. A plain countdown from
        // index 2 to 1 would then meet c a second time.
        var a = Listen("a");
        Listen("b");
        Listen("c", _ => a.SceneObject.SetActive(false));
        _event.Raise();
        Assert.Equal(new[] { "c", "b" }, _heard);
    }

    [Fact]
    public void A_response_that_unregisters_itself_does_not_skip_another_listener()
    {
        // Here c and then b leave during their own turn, and a must still be reached.
        Listen("a");
        Listen("b", self => _event.UnregisterListener(self));
        Listen("c", self => _event.UnregisterListener(self));
        _event.Raise();
        Assert.Equal(new[] { "c", "b", "a" }, _heard);
        _heard.Clear();
        _event.Raise();
        Assert.Equal(new[] { "a" }, _heard);
    }
}
