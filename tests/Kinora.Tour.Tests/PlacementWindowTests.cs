using System.Numerics;
using Kinora.Desktop.Tests;
using Kinora.Engine;
using Kinora.Diagnostics;
using Kinora.Engine.UI;
using Kinora.Gestures;
using Kinora.Placement;
using Kinora.Tour.Placement;
using Kinora.XR;

namespace Kinora.Tour.Tests;

/// <summary>Placing, dragging and turning the statue in the tour's window with real pointer input sent to the X server.</summary>
public class PlacementWindowTests : ArWindowTest
{
    private readonly RealPointer _pointer;

    public PlacementWindowTests()
    {
        _pointer = new RealPointer(Window);
        // Touch thresholds are judged by the wall clock, which must run with the real input.
        Host.Engine.Clock = new SystemWallClock();
        LookDown();
    }

    /// <summary>Tilts the device down to the floor over a second and waits until it holds still there.</summary>
    private void LookDown(Vector3 at = default, float yaw = 0)
    {
        Device.FollowPath(new DevicePath().At(0, Device.Body.Position, Device.Body.YawDegrees, Device.Body.PitchDegrees).At(1, at, yaw, 45));
        FramesUntil(() => Device.Body.PitchDegrees >= 45 && Device.CameraPose.Rotation == Device.Body.Rotation, 300);
    }

    private static PlacementChooser Chooser => SceneObject.FindFirst<PlacementChooser>()!;

    private static Vector2 ScreenOf(int x, int y) => new(x, Height - y);

    private static Vector3? FloorUnder(int x, int y)
    {
        var hits = new List<ARRaycastHit>();
        return SceneObject.FindFirst<ARRaycastManager>()!.Raycast(ScreenOf(x, y), hits, TrackableType.PlaneWithinPolygon) ? hits[0].Pose.Position : null;
    }

    /// <summary>The screen as drawn, without the detected planes, whose outlines grow between two shots.</summary>
    private Texture2D CaptureWithoutPlanes()
    {
        ShowPlanes(false);
        return Capture();
    }

    /// <summary>Window pixel (from the top left) where a world point is drawn.</summary>
    private static (int X, int Y) WindowOf(Vector3 world)
    {
        var screen = Kinora.Engine.Camera.Main!.WorldToScreenPoint(world);
        return ((int)screen.X, Height - (int)screen.Y);
    }

    /// <summary>The median colour of a 9 by 9 patch around a window pixel: the feature points dotted over the floor drop out.</summary>
    private static Color32 Median(Texture2D shot, int x, int y)
    {
        var patch = new List<Color32>();
        for (var dy = -4; dy <= 4; dy++)
        for (var dx = -4; dx <= 4; dx++)
            patch.Add(shot.GetPixel(Math.Clamp(x + dx, 0, Width - 1), Math.Clamp(Height - y + dy, 0, Height - 1)));
        static byte Mid(IEnumerable<byte> values) => values.Order().ElementAt(40);
        return new Color32(Mid(patch.Select(c => c.R)), Mid(patch.Select(c => c.G)), Mid(patch.Select(c => c.B)));
    }

    private static int Difference(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>Clicks Place with the list on "Tap on the floor", then taps the floor at a window point; returns the statue.</summary>
    private SceneObject PlaceByTap(int x, int y)
    {
        FramesUntil(() => FloorUnder(x, y) != null && FloorUnder(x, y - 120) != null, 1200);
        var place = SceneObject.Find("Place")!.GetComponent<RectTransform>()!.ScreenRect;
        _pointer.ClickAt((int)place.Center.X, Height - (int)place.Center.Y);
        Assert.StartsWith("Tap the floor", Chooser.Status);
        _pointer.ClickAt(x, y);
        var statue = Chooser.Placeables!.ByTap;
        FramesUntil(statue.IsPlaced, 30);
        return statue.GetInstance()!;
    }

    [Fact]
    public void A_tap_on_the_floor_places_the_statue_under_the_finger_and_a_tap_on_a_control_places_nothing()
    {
        const int x = 180, y = 330;
        FramesUntil(() => FloorUnder(x, y) != null, 1200);
        var before = CaptureWithoutPlanes();
        var statuesBefore = SceneObject.FindAll<ARGestureListener>().Length;

        var statue = PlaceByTap(x, y);

        // Clicking Place put the finger on a control: that touch placed nothing, only the floor tap did.
        Assert.Equal(statuesBefore + 1, SceneObject.FindAll<ARGestureListener>().Length);
        var floor = FloorUnder(x, y)!.Value;
        Assert.True(Vector3.Distance(floor, statue.Transform.Position) < 0.05f, $"statue at {statue.Transform.Position}, finger over {floor}");
        _pointer.Pump(3);
        var after = CaptureWithoutPlanes();
        Keep(after, "placement-tap.png");
        // The pedestal now stands where the finger was; the floor off to the side is as it was.
        var (px, py) = WindowOf(statue.Transform.Position + new Vector3(0, StatueTemplate.PedestalHeight / 2, 0));
        Assert.InRange(Math.Abs(px - x) + Math.Abs(py - y), 0, 40);
        Assert.True(Difference(Median(before, px, py), Median(after, px, py)) > 60, $"pedestal {Median(after, px, py)} over floor {Median(before, px, py)}");
        Assert.True(Difference(Median(before, 40, y), Median(after, 40, y)) < 30, $"floor {Median(before, 40, y)} became {Median(after, 40, y)}");
    }

    [Fact]
    public void A_drag_on_the_pedestal_moves_the_statue_and_a_sideways_swipe_on_the_figure_turns_it()
    {
        var statue = PlaceByTap(180, 330);
        _pointer.Pump(5);

        var (bx, by) = WindowOf(statue.Transform.Position + new Vector3(0, 0.05f, 0));
        _pointer.MoveTo(bx, by);
        _pointer.Press();
        // Held past the tap threshold, so the touch drags rather than locks.
        _pointer.Pump(PlacementScene.TapThresholdMs / 15 + 6);
        for (var i = 1; i <= 6; i++) _pointer.MoveTo(bx - 10 * i, by - 12 * i);
        _pointer.Pump(4);
        var target = FloorUnder(bx - 60, by - 72)!.Value;
        _pointer.Release();
        Assert.True(Vector3.Distance(target, statue.Transform.Position) < 0.1f, $"dragged to {statue.Transform.Position}, finger over {target}");
        var listener = statue.GetComponent<ARGestureListener>()!;
        Assert.False(listener.m_DragLocked);

        _pointer.Pump(3);
        var yaw = statue.Transform.EulerAngles.Y;
        var (fx, fy) = WindowOf(statue.Transform.Position + new Vector3(0, StatueTemplate.PedestalHeight + 0.3f, 0));
        _pointer.MoveTo(fx, fy);
        _pointer.Press();
        for (var i = 1; i <= 6; i++) _pointer.MoveTo(fx + 15 * i, fy);
        _pointer.Release();

        // A swipe of 90 pixels to the right across 360 turns by -90 degrees.
        var turned = Rotations.Angle(Rotations.FromEuler(0, yaw, 0), Rotations.FromEuler(0, statue.Transform.EulerAngles.Y, 0));
        Assert.InRange(turned, 80, 100);
        Assert.True(Math.Abs(statue.Transform.EulerAngles.Y - (yaw - 90 + 360) % 360) < 12 || Math.Abs(statue.Transform.EulerAngles.Y - (yaw - 90)) < 12,
            $"turned from {yaw} to {statue.Transform.EulerAngles.Y}");
    }

    [Fact]
    public void A_short_click_locks_the_statue_a_long_press_unlocks_it_with_the_slider_that_scales_it()
    {
        var statue = PlaceByTap(180, 330);
        _pointer.Pump(5);
        var listener = statue.GetComponent<ARGestureListener>()!;
        var slider = SceneObject.Find("Placement UI")!.GetComponentInChildren<Kinora.Engine.UI.Slider>(true)!;
        var (bx, by) = WindowOf(statue.Transform.Position + new Vector3(0, 0.05f, 0));

        _pointer.ClickAt(bx, by);
        Assert.True(listener.m_DragLocked && listener.m_RotateLocked);
        Assert.False(slider.SceneObject.ActiveSelf);

        _pointer.MoveTo(bx, by);
        _pointer.Press();
        _pointer.Pump(PlacementScene.LongTouchThresholdMs / 15 + 10);
        _pointer.Release();
        Assert.False(listener.m_DragLocked || listener.m_RotateLocked);
        Assert.True(slider.SceneObject.ActiveSelf);

        // The right end of the slider is the statue's largest scale.
        var rect = slider.RectTransform.ScreenRect;
        _pointer.ClickAt((int)rect.XMax - 2, Height - (int)rect.Center.Y);
        var scale = statue.GetComponent<ScaleAdjust>()!.m_Variable!.Value;
        Assert.True(scale > 4.5f, $"scale {scale}");
        Assert.True(statue.Transform.LocalScale.X > 4.5f);
    }

    [Fact]
    public void The_outline_waits_under_the_centre_for_a_click_the_poster_carries_its_statue_and_the_overlay_lists_both()
    {
        var chooser = Chooser;
        var manager = SceneObject.FindFirst<ARPlaceablesManager>()!;
        var centre = ((int)manager.centerScreen.X, Height - (int)manager.centerScreen.Y);
        FramesUntil(() => FloorUnder(centre.Item1, centre.Item2) != null, 1200);

        _pointer.KeyDown("2");
        _pointer.KeyUp("2");
        FramesUntil(() => manager.SilhouetteInstance != null, 60);
        var outline = manager.SilhouetteInstance!;
        Assert.Equal("StatueOutline", outline.Name);
        Assert.True(Vector3.Distance(FloorUnder(centre.Item1, centre.Item2)!.Value, outline.Transform.Position) < 0.05f);
        Assert.False(chooser.Placeables!.CentreOutline.IsPlaced());
        Keep(Capture(), "placement-silhouette.png");

        _pointer.ClickAt(60, 420);
        FramesUntil(chooser.Placeables.CentreOutline.IsPlaced, 30);
        Assert.Equal(outline.Transform.Position, chooser.Placeables.CentreOutline.GetInstance()!.Transform.Position);
        Assert.True(outline.IsDestroyed);

        _pointer.KeyDown("4");
        _pointer.KeyUp("4");
        Assert.StartsWith("Look at the poster", chooser.Status);
        // Up to the far wall, level, in front of the poster, slowly enough to keep tracking.
        var poster = Device.Room.FindPoster(TourPlaceables.PosterName)!;
        var stand = new Vector3(poster.Center.X, 0, poster.Center.Z - 1.4f);
        Device.FollowPath(new DevicePath().At(0, Device.Body.Position, 0, 45).At(5, stand, 0, 0));
        var onPoster = chooser.Placeables.OnPoster;
        FramesUntil(onPoster.IsPlaced, 900);
        var image = SceneObject.FindAll<ARTrackedImage>().Single(i => i.referenceImage.Name == TourPlaceables.PosterName);
        Assert.True(Vector3.Distance(image.Transform.Position, onPoster.GetInstance()!.Transform.Position) < 0.1f);
        FramesUntil(() => Device.Body.Position == stand, 400);
        Keep(Capture(), "placement-poster.png");

        _pointer.KeyDown("g");
        _pointer.KeyUp("g");
        var overlay = SceneObject.FindFirst<DebugOverlay>()!;
        Assert.True(overlay.Shown);
        _pointer.Pump(70);
        var panels = SceneObject.FindFirst<PlaceableDebugCanvas>()!.Panels;
        Assert.Contains(chooser.Placeables.CentreOutline, panels.Keys);
        Assert.Contains(onPoster, panels.Keys);
        Assert.Contains("Placed: true", panels[onPoster].GetComponent<PlaceableDebugPanel>()!.m_TextView!.Value);
        Keep(Capture(), "placement-debug-overlay.png");
    }

}
