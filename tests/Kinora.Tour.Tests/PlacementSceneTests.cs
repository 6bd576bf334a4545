/*
 * Runs the tour's AR scene frame by frame against a simulated device, with pointer and key input
 * injected through the host. Each test loads the scene first, because the chooser, the lifecycle
 * manager and the other parts are looked up among the live scene objects. It then steps frames
 * until tracking or plane detection has got far enough, makes a choice or injects input, and steps
 * again before checking the result. Host and device belong to one test instance, and disposing the
 * host ends both uses.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Gestures;
using Kinora.Placement;
using Kinora.Tour.Placement;
using Kinora.XR;

namespace Kinora.Tour.Tests;

/// <summary>The tour's placement controls, headless: the choices, the hint and the overlay switch.</summary>
public class PlacementSceneTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();
    private readonly SimulatedDevice _device;

    /// <summary>
    /// Field initialisers run before this body, so the host's engine already exists when the device
    /// is installed on it.
    /// </summary>
    public PlacementSceneTests() => _device = SimulatedDevice.Install(_host.Engine);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Searched for again on every read, so it follows the scene now loaded; before a scene is
    /// loaded there is nothing to find.
    /// </summary>
    private static PlacementChooser Chooser => SceneObject.FindFirst<PlacementChooser>()!;
    private static ARLifecycleManager Lifecycle => SceneObject.FindFirst<ARLifecycleManager>()!;

    /// <summary>
    /// The device stays at the origin and pitches from level to 45 degrees during the first second,
    /// which brings the floor into view for plane detection.
    /// </summary>
    private void LoadLookingDown()
    {
        _host.LoadScene(ArScene.SceneName, ArScene.Build);
        _device.FollowPath(new DevicePath().At(0, Vector3.Zero).At(1, Vector3.Zero, 0, 45));
    }

    [Fact]
    public void The_hint_shows_while_scanning_and_goes_once_planes_are_found()
    {
        LoadLookingDown();
        var hint = SceneObject.Find("Scanning hint")!;
        _host.Step();
        Assert.True(hint.ActiveSelf);
        Assert.Equal(PlacementScene.ScanningHint, hint.GetComponent<Kinora.Engine.UI.Text>()!.Value);

        Assert.True(_host.StepUntil(() => Lifecycle.State == ARLifecycleState.PlanesFound, 900));
        // The state has only just changed, so one more frame passes before the hint is expected to
        // be gone.
        _host.Step();
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void Ahead_of_the_start_the_statue_comes_down_onto_the_floor_and_placing_again_replaces_it()
    {
        LoadLookingDown();
        // The comparison relies on the order of the enum: Tracking or any later state will do, so
        // the statue may be placed before a floor is known.
        Assert.True(_host.StepUntil(() => Lifecycle.State >= ARLifecycleState.Tracking, 300));
        var ahead = Chooser.Placeables!.Relative;

        Assert.True(Chooser.Place(4));
        var first = ahead.GetInstance()!;
        // Only once planes are found can the height be checked: the statue should end within 0.05
        // of y = -1.4.
        Assert.True(_host.StepUntil(() => Lifecycle.State == ARLifecycleState.PlanesFound, 900));
        _host.StepFrames(5);
        var position = first.GetComponent<ARGestureListener>()!.positionTransform!.Position;
        Assert.True(Vector3.Distance(new Vector3(0.5f, -1.4f, 2), position) < 0.05f, $"at {position}");

        Assert.True(Chooser.Place(4));
        _host.Step();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, ahead.GetInstance());
    }

    [Fact]
    public void The_shade_waits_for_its_tap_and_no_other_choice_starts_meanwhile()
    {
        LoadLookingDown();
        Assert.True(_host.StepUntil(() => Lifecycle.State == ARLifecycleState.PlanesFound, 900));
        var manager = SceneObject.FindFirst<ARPlaceablesManager>()!;

        Assert.True(Chooser.Place(2));
        _host.StepFrames(2);
        var shade = manager.SilhouetteInstance!;
        Assert.Equal("Silhouette", shade.Name);
        Assert.Equal(new Vector3(0.6f, 0.6f, 1), shade.Transform.GetChild(0).LocalScale);
        Assert.False(Chooser.Place(0));
        Assert.StartsWith("Finish the placement first", Chooser.Status);

        _host.Input.PointerDown(new Vector2(Screen.Width / 2f, Screen.Height / 3f));
        // The press gets a frame of its own, so that down and up are not merged into one.
        _host.Step();
        _host.Input.PointerUp();
        _host.StepFrames(2);
        Assert.True(Chooser.Placeables!.CentreShade.IsPlaced());
        Assert.True(shade.IsDestroyed);
        // The choice refused above is now accepted, which shows that only the pending shade held
        // it back.
        Assert.True(Chooser.Place(0));
    }

    [Fact]
    public void A_poster_placement_still_waiting_is_not_asked_for_twice()
    {
        LoadLookingDown();
        Assert.True(_host.StepUntil(() => Lifecycle.State >= ARLifecycleState.Tracking, 300));

        Assert.True(Chooser.Place(3));
        _host.Step();
        Assert.False(Chooser.Place(3));
        Assert.StartsWith("Still waiting: Look at the poster", Chooser.Status);
        // Other choices go on meanwhile: the poster takes no tap.
        Assert.True(Chooser.Place(4));
    }

    [Fact]
    public void The_figure_stands_as_an_anchored_placeable_that_a_drag_at_its_feet_moves()
    {
        LoadLookingDown();
        var stage = SceneObject.FindFirst<Kinora.Tour.Figure.FigurePlacement>()!;
        Assert.True(_host.StepUntil(() => stage.Instance != null, 900));
        _host.StepFrames(60);
        var figure = stage.Instance!;
        var listener = figure.GetComponent<ARGestureListener>()!;
        Assert.Equal(PlacementStrategy.RelativeTransform, listener.PlaceableSettings!.m_PlacementStrategy);
        Assert.True(listener.IsAnchored());

        var camera = Kinora.Engine.Camera.Main!;
        // Aims slightly above the figure's origin, so the press lands on its feet.
        var feet = camera.WorldToScreenPoint(figure.Transform.Position + new Vector3(0, 0.04f, 0));
        var from = new Vector2(feet.X, feet.Y);
        _host.Input.PointerDown(from);
        _host.Step();
        // Ten small moves, one per frame, end at (-80, -100) from the start, the very point
        // raycast below while the pointer is still down.
        for (var i = 1; i <= 10; i++)
        {
            _host.Input.SetPointer(from + new Vector2(-8 * i, -10 * i));
            _host.Step();
        }
        var hits = new List<ARRaycastHit>();
        Assert.True(SceneObject.FindFirst<ARRaycastManager>()!.Raycast(from + new Vector2(-80, -100), hits, TrackableType.Planes));
        _host.Input.PointerUp();
        _host.Step();

        var moved = listener.positionTransform!.Position;
        Assert.True(Vector3.Distance(hits[^1].Pose.Position, moved) < 0.15f, $"dragged to {moved}, finger over {hits[^1].Pose.Position}");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_debug_overlay_shows_when_the_setting_asks_and_G_toggles_it(int setting, bool shown)
    {
        // Set before the scene loads, since the overlay's first state is checked without stepping
        // a frame.
        SettingsStore.Current.SetInt("APP_DEBUG", setting);
        _host.LoadScene(ArScene.SceneName, ArScene.Build);
        var overlay = SceneObject.FindFirst<DebugOverlay>()!;
        Assert.Equal(shown, overlay.Shown);

        // Held for one frame and released for the next, the key must toggle just once: setting 0
        // goes from hidden to shown, setting 1 from shown to hidden.
        _host.Input.SetKey(DebugOverlay.ToggleKey, true);
        _host.Step();
        _host.Input.SetKey(DebugOverlay.ToggleKey, false);
        _host.Step();
        Assert.Equal(!shown, overlay.Shown);
    }
}
