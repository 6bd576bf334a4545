/*
 * Checks a component that places a list of placeables, either by itself or once the AR lifecycle
 * reaches a chosen state. The constructor subscribes to the rig's manager, so _announced collects
 * what is announced during a test. Debugger creates the component with its settings filled in
 * before activation. The tests then drive the rig through frames, taps and tracking and compare
 * announcements, placed state and clean-up.
 */
using Kinora.App.Tests.Placement;
using Kinora.Diagnostics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.Shared;

namespace Kinora.App.Tests.Diagnostics;

public class PlaceableDebuggerTests : IDisposable
{
    private readonly PlacementRig _rig = new();
    /// <summary>
    /// The frame number is kept beside the name so that a test can tell how many frames lie between
    /// two announcements.
    /// </summary>
    private readonly List<(string Name, int Frame)> _announced = new();

    public PlaceableDebuggerTests() =>
        _rig.Manager.OnPlaceableAdded.AddListener(p => _announced.Add((p.Name, _rig.Host.Engine.Time.FrameCount)));

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The order of placeables is the order in which they are placed; placed may be null, which
    /// means no event channel.
    /// </summary>
    private PlaceableDebugger Debugger(bool autoPlace, ARLifecycleState trigger, GameEvent? placed, params Placeable[] placeables)
    {
        var holder = new SceneObject("Debugger");
        holder.SetActive(false);
        var debugger = holder.AddComponent<PlaceableDebugger>();
        debugger.m_AutoPlace = autoPlace;
        debugger.m_LifecycleTrigger = trigger;
        debugger.m_OnModelPlaced = placed;
        debugger.m_Placeables = placeables;
        holder.SetActive(true);
        return debugger;
    }

    private static Placeable Relative(string name)
    {
        var p = PlacementRig.Placeable(PlacementStrategy.RelativeTransform, name: name);
        p.m_Anchor = false;
        return p;
    }

    [Fact]
    public void Places_one_after_another_with_image_targets_alongside()
    {
        var tap = PlacementRig.Placeable(PlacementStrategy.TapOnPlane, name: "Tap");
        var image = PlacementRig.Placeable(PlacementStrategy.ImageTarget, name: "Image");
        image.m_ReferenceImageName = "Dancer";
        var centre = PlacementRig.Placeable(PlacementStrategy.CenterScreen, name: "Centre");
        var channel = DataAsset.Create<GameEvent>("placed");
        var listenerObject = new SceneObject("Listener");
        listenerObject.SetActive(false);
        var listener = listenerObject.AddComponent<GameEventListener>();
        // Set before the listener becomes active, so that the channel is there when it subscribes.
        listener.Event = channel;
        listenerObject.SetActive(true);
        var raised = 0;
        listener.Response.AddListener(() => raised++);
        Debugger(true, ARLifecycleState.PlanesFound, channel, tap, image, centre);
        // Auto-placing does not wait for PlanesFound: Tap is announced before the rig has been
        // turned to the floor. The others hold back until Tap is placed.
        _rig.Host.StepFrames(5);
        Assert.Equal(["Tap"], _announced.Select(a => a.Name));

        // A tap needs a plane under the screen centre, so the rig looks at the floor until there
        // is one and is held still before tapping.
        _rig.Lifecycle.LookAtFloorUntil(() => _rig.PlaneUnder(PlacementRig.ScreenCentre) != null);
        _rig.HoldStill();
        _rig.Tap(PlacementRig.ScreenCentre);
        _rig.Host.StepFrames(3);

        Assert.True(tap.IsPlaced());
        // One raise, for Tap. Image and Centre are announced by now, and that alone does not raise
        // the channel.
        Assert.Equal(1, raised);
        Assert.Equal(["Tap", "Image", "Centre"], _announced.Select(a => a.Name));
        // An image target does not hold up the list: Centre follows one frame after it, whereas
        // Tap had to be placed first.
        Assert.Equal(_announced[1].Frame + 1, _announced[2].Frame);
    }

    [Fact]
    public void Waits_for_its_trigger_unless_auto_placing_and_places_once_without_an_event_channel()
    {
        var p = Relative("Waits");
        var debugger = Debugger(false, ARLifecycleState.Tracking, null, p);
        _rig.Host.StepFrames(2);
        Assert.Empty(_announced);

        _rig.Lifecycle.StepUntilTracking();
        // Called by hand on top of the trigger, so the single announcement shows that the list is
        // not run twice.
        debugger.Place();
        _rig.Host.StepFrames(2);
        Assert.Single(_announced);
        Assert.True(p.IsPlaced());
    }

    [Fact]
    public void Going_away_removes_every_placed_placeable_of_its_list()
    {
        var mine = Relative("Mine");
        var alsoListed = Relative("Also listed");
        var unplaced = PlacementRig.Placeable(PlacementStrategy.TapOnPlane, name: "Never placed");
        var debugger = Debugger(true, ARLifecycleState.Scanning, null, mine, unplaced, alsoListed);
        _rig.Host.Step();
        // The debugger is still waiting for a tap on its second entry, so the third is placed
        // directly through the manager. It must be removed all the same, because it is in the
        // list.
        _rig.Driver.StartTask(_rig.Manager.InstantiatePlaceable(alsoListed, null));
        var instances = new[] { mine.GetInstance()!, alsoListed.GetInstance()! };

        SceneObject.Destroy(debugger.SceneObject);
        // Destruction gets two steps: one for the debugger and one for the instances it removes in
        // turn.
        _rig.Host.Step();
        _rig.Host.Step();

        Assert.All(instances, i => Assert.True(i.IsDestroyed));
        Assert.False(mine.IsPlaced() || alsoListed.IsPlaced() || unplaced.IsPlaced());
    }
}
