/*
 * Tests PlacementHelper, which works through a list of PlacementConfig entries when enabled and
 * raises an event for each model placed. An auto-placed entry uses the asset itself, while a
 * lifecycle-triggered one waits for its state and places a copy. Helper builds the component in a
 * separate content scene and counts the events in _raised. The tests then step frames and inspect
 * helper.Placeables and the instances.
 */
using Kinora.Engine;
using Kinora.Placement;
using Kinora.Shared;

namespace Kinora.App.Tests.Placement;

public class PlacementHelperTests : IDisposable
{
    private readonly PlacementRig _rig = new();
    private int _raised;

    public void Dispose() => _rig.Dispose();

    private static Placeable Relative(string name, ARLifecycleState trigger = ARLifecycleState.Scanning)
    {
        var p = PlacementRig.Placeable(PlacementStrategy.RelativeTransform, name: name);
        // This is the placeable's own trigger, which is separate from the m_LifecycleTrigger on
        // PlacementConfig.
        p.m_LifecycleTrigger = trigger;
        p.m_Anchor = false;
        return p;
    }

    /// <summary>A helper in a content scene of its own, as a project's scene carries it.</summary>
    private PlacementHelper Helper(params PlacementConfig[] configs)
    {
        PlacementHelper helper = null!;
        _rig.Host.LoadScene("Content", _ =>
        {
            var channel = DataAsset.Create<GameEvent>("Model placed");
            var listener = new SceneObject("On model placed").AddComponent<GameEventListener>();
            listener.Event = channel;
            listener.Response.AddListener(() => _raised++);
            var holder = new SceneObject("Helper");
            // The holder stays inactive while the fields are filled in, so the helper finds its
            // configs and channel in place when it is activated.
            holder.SetActive(false);
            helper = holder.AddComponent<PlacementHelper>();
            helper.m_PlacementConfigs = configs;
            helper.m_OnModelPlaced = channel;
            holder.SetActive(true);
        });
        return helper;
    }

    [Fact]
    public void Auto_placed_configurations_place_the_asset_at_once_into_the_helper_scene_before_the_event()
    {
        var asset = Relative("Auto");
        // The config asks for PlanesFound, but m_AutoPlace takes precedence: the asset is placed
        // within two frames without any search for planes.
        var helper = Helper(new PlacementConfig { m_AutoPlace = true, m_LifecycleTrigger = ARLifecycleState.PlanesFound, m_Placeable = asset });
        _rig.Host.StepFrames(2);

        Assert.True(asset.IsPlaced());
        Assert.Equal("Content", asset.GetInstance()!.Scene!.Name);
        Assert.Equal(1, _raised);
        Assert.Same(asset, Assert.Single(helper.Placeables));
        Assert.NotSame(_rig.Host.Engine.Scenes.ActiveScene, helper.SceneObject.Scene);
    }

    [Fact]
    public void Lifecycle_triggered_configurations_place_a_fresh_copy_once_the_state_is_reached()
    {
        var asset = Relative("Later", ARLifecycleState.Tracking);
        var helper = Helper(new PlacementConfig { m_LifecycleTrigger = ARLifecycleState.Tracking, m_Placeable = asset });
        _rig.Host.Step();
        Assert.Empty(helper.Placeables);

        _rig.Lifecycle.StepUntilTracking();
        _rig.Host.StepFrames(2);

        var copy = Assert.Single(helper.Placeables);
        Assert.NotSame(asset, copy);
        Assert.True(copy.IsPlaced());
        // Placement state lives on the copy, so the asset itself is left unplaced.
        Assert.False(asset.IsPlaced());
        Assert.Equal(1, _raised);
    }

    [Fact]
    public void Disabling_destroys_what_it_placed_and_enabling_again_places_anew()
    {
        var a = Relative("A");
        var b = Relative("B");
        var helper = Helper(new PlacementConfig { m_AutoPlace = true, m_Placeable = a }, new PlacementConfig { m_Placeable = b });
        _rig.Host.StepFrames(2);
        // ToList holds on to the instances themselves. Asset A will point to a new instance once
        // the helper is enabled again.
        var first = helper.Placeables.Select(p => p.GetInstance()!).ToList();
        Assert.Equal(2, first.Count);

        helper.Enabled = false;
        // The destroyed flag is checked after a frame has passed, not straight after disabling.
        _rig.Host.Step();
        Assert.All(first, i => Assert.True(i.IsDestroyed));
        Assert.All(helper.Placeables, p => Assert.False(p.IsPlaced()));

        helper.Enabled = true;
        _rig.Host.StepFrames(2);
        // The earlier entries stay: the asset itself twice, and a new copy for the triggered one.
        Assert.Equal(4, helper.Placeables.Count);
        // The list is now A, old copy of B, A, new copy of B. Entries 0 and 2 are one object, so
        // entry 0 reads as placed again, while entry 1 stays unplaced.
        Assert.Same(a, helper.Placeables[2]);
        Assert.All(helper.Placeables.Skip(2), p => Assert.True(p.IsPlaced()));
        Assert.False(helper.Placeables[1].IsPlaced());
        // Two placements in each of the two enabled periods.
        Assert.Equal(4, _raised);
    }

    [Fact]
    public void An_image_that_is_never_seen_ends_the_helpers_own_task_and_raises_nothing()
    {
        var poster = PlacementRig.Placeable(PlacementStrategy.ImageTarget, name: "Poster");
        poster.m_ReferenceImageName = "Nowhere";
        var helper = Helper(new PlacementConfig { m_AutoPlace = true, m_Placeable = poster });
        // Taken after the helper was activated, so its own task is already in the count.
        var tasks = _rig.Host.Engine.RunningTaskCount;
        _rig.Host.StepFrames(3);

        Assert.Equal(tasks - 1, _rig.Host.Engine.RunningTaskCount);
        Assert.Equal(0, _raised);
        helper.Enabled = false;
        // ManagerLines strips the text up to and including the manager's tag, so StartsWith tests
        // the message itself. Nothing was placed, so disabling must log no destruction.
        Assert.DoesNotContain(_rig.ManagerLines, l => l.StartsWith("destroying placeable"));
    }
}
