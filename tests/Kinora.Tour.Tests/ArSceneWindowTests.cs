using System.Collections;
using System.Numerics;
using Kinora.Engine;
using Kinora.Placement;
using Kinora.XR;

namespace Kinora.Tour.Tests;

/// <summary>The AR scene drawn in a real window (under Xvfb on CI) and read back from the screen.</summary>
public class ArSceneWindowTests : ArWindowTest
{
    private static Color32 At(Texture2D shot, Vector3 screen) => shot.GetPixel((int)screen.X, (int)screen.Y);

    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [Fact]
    public void The_room_its_posters_and_the_detected_floor_are_drawn_from_the_device()
    {
        var lifecycle = SceneObject.FindFirst<ARLifecycleManager>()!;
        ARPlane? floor = null;
        FramesUntil(() =>
        {
            floor = lifecycle.m_PlaneService!.trackables.FirstOrDefault(p => p.alignment == PlaneAlignment.HorizontalUp && p.center.Y < -1.2f);
            return lifecycle.State == ARLifecycleState.PlanesFound && floor?.trackingState == TrackingState.Tracking;
        }, 900);
        var feed = Kinora.Engine.Camera.Main!.SceneObject.GetComponent<ARCameraBackground>()!.feedCamera!;
        var main = Kinora.Engine.Camera.Main!;

        var withPlanes = Capture();
        ShowPlanes(false);
        var withoutPlanes = Capture();
        ShowPlanes(true);

        // The poster on the far wall shows its picture where the device's camera sees it.
        var dancer = Device.Room.FindPoster("Dancer")!;
        var uv = new Vector2(136f / dancer.Picture.Width, 200f / dancer.Picture.Height); // the middle of one pattern block
        var onPoster = dancer.Center + Vector3.Transform(new Vector3((uv.X - 0.5f) * dancer.PhysicalWidth, 0, (uv.Y - 0.5f) * dancer.PhysicalHeight), dancer.Rotation);
        var printed = dancer.Picture.PixelAt(uv.X, uv.Y);
        var posterPixel = At(withoutPlanes, feed.WorldToScreenPoint(onPoster));
        Assert.True(Near(posterPixel, new Color32(printed.R, printed.G, printed.B), 8), $"poster drawn {posterPixel}, printed {printed}");

        // The floor plane tints the floor it lies on; without its drawing the floor itself shows.
        var planeSpot = main.WorldToScreenPoint(floor!.center);
        Assert.InRange(planeSpot.X, 0, Width - 1);
        Assert.InRange(planeSpot.Y, 0, Height - 1);
        var tinted = At(withPlanes, planeSpot);
        var bare = At(withoutPlanes, planeSpot);
        Assert.False(Near(bare, ARCameraBackground.VoidColor, 10), $"floor not drawn: {bare}");
        Assert.True(tinted.R - tinted.B > bare.R - bare.B + 40, $"plane {tinted} over floor {bare}");

        Keep(withPlanes, "ar-scene-window-test.png");
    }

    [Fact]
    public void A_covered_lens_shows_nothing_behind_the_content_and_the_status_says_why()
    {
        FramesUntil(() => Device.IsTracking, 300);
        // The window's keyboard would uncover the lens again each frame.
        Device.KeyboardControl = false;
        Device.SetCovered(true);
        for (var i = 0; i < 3; i++) Window.Frame(1f / 60f);

        var shot = Capture();

        Assert.True(Near(shot.GetPixel(Width / 2, Height / 2), ARCameraBackground.VoidColor, 3), $"centre {shot.GetPixel(Width / 2, Height / 2)}");
        Assert.Contains("Not tracking: InsufficientLight", SceneObject.FindFirst<LifecycleStatus>()!.Value);
    }
}
