/*
 * Checks which camera counts as the main one, how points map between world and screen, where the
 * aspect comes from and what a screen capture holds. CameraAt makes a camera with no rotation,
 * which looks along +Z, so expected screen points can be worked out by hand. The headless screen
 * is 540 by 960, and several expected values rest on that size.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class RenderingCameraTests : HostedTest
{
    /// <summary>
    /// The default tag makes the result a candidate for Camera.Main. Tag and position are set
    /// before the Camera component is added.
    /// </summary>
    private static Camera CameraAt(Vector3 position, string tag = Camera.MainCameraTag)
    {
        var obj = new SceneObject("Camera") { Tag = tag };
        obj.Transform.Position = position;
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_main_camera()
    {
        Assert.Null(Camera.Main);
        var other = CameraAt(Vector3.Zero, "Untagged");
        var main = CameraAt(Vector3.Zero);
        Assert.Same(main, Camera.Main);
        // The other camera is still enabled at this point, but without the tag it must not step
        // in.
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.NotNull(other);
    }

    [Fact]
    public void Point_straight_ahead_lands_in_the_screen_centre_at_its_distance()
    {
        var camera = CameraAt(new Vector3(0, 1, -5));
        var screen = camera.WorldToScreenPoint(new Vector3(0, 1, 5));
        Assert.Equal(Screen.Width / 2f, screen.X, 1e-3f);
        Assert.Equal(Screen.Height / 2f, screen.Y, 1e-3f);
        // Z carries the distance along the view, here from -5 to 5, which is 10.
        // ScreenToWorldPoint needs it to find its way back to a single point.
        Assert.Equal(10f, screen.Z, 1e-4f);
    }

    [Fact]
    public void Right_and_up_in_the_world_are_right_and_up_on_screen_at_the_field_of_view_edge()
    {
        var camera = CameraAt(Vector3.Zero);
        camera.FieldOfView = 90f;
        // At distance 1 a 90 degree view spans y -1..1 and x -aspect..aspect.
        var top = camera.WorldToScreenPoint(new Vector3(0, 1, 1));
        var right = camera.WorldToScreenPoint(new Vector3(camera.Aspect, 0, 1));
        // The upper edge lies at the full height, so screen Y grows upwards from the bottom.
        Assert.Equal(Screen.Height, top.Y, 1e-2f);
        Assert.Equal(Screen.Width, right.X, 1e-2f);
    }

    [Fact]
    public void Screen_to_world_point_inverts_world_to_screen_for_a_turned_camera()
    {
        var camera = CameraAt(new Vector3(0.5f, 1.6f, -2f));
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f);
        var world = new Vector3(1.2f, 0.3f, 2.5f);
        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back} is not {world}");
    }

    [Fact]
    public void Aspect_follows_the_target_texture_unless_set()
    {
        var camera = CameraAt(Vector3.Zero);
        Assert.Equal(540f / 960f, camera.Aspect, 1e-5f);
        // The texture's 200 / 100 gives 2. An aspect set by hand overrides that until ResetAspect,
        // which returns to the texture's ratio and not to the screen's.
        camera.TargetTexture = new RenderTexture(200, 100);
        Assert.Equal(2f, camera.Aspect, 1e-5f);
        camera.Aspect = 1.5f;
        Assert.Equal(1.5f, camera.Aspect);
        camera.ResetAspect();
        Assert.Equal(2f, camera.Aspect, 1e-5f);
    }

    [Fact]
    public void Headless_screen_capture_holds_the_main_cameras_clear_colour()
    {
        CameraAt(Vector3.Zero).BackgroundColor = new Color(1f, 0f, 0f);
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // Nothing is in the scene to be drawn, so any pixel would show the clear colour.
        Assert.Equal(new Color32(255, 0, 0), shot.GetPixel(10, 10));
    }

    [Fact]
    public void End_of_frame_capture_sees_what_late_calls_changed_in_its_frame_and_then_goes_away()
    {
        var camera = CameraAt(Vector3.Zero);
        camera.BackgroundColor = new Color(1f, 0f, 0f);
        camera.AddComponent<TurnBlueLate>();
        Texture2D? handed = null;
        // Armed before the step while the background is still red. TurnBlueLate changes it in
        // LateUpdate, so a blue pixel proves that the picture was taken after the late calls, and
        // a red one would mean it came too early.
        var capture = EndOfFrameCapture.Arm(t => handed = t);

        Host.Step();

        Assert.Same(capture.Shot, handed);
        Assert.Equal(new Color32(0, 0, 255), handed!.GetPixel(10, 10));
        Assert.False(capture.IsAlive());
    }

    private sealed class TurnBlueLate : Component
    {
        protected override void LateUpdate() => GetComponent<Camera>()!.BackgroundColor = new Color(0f, 0f, 1f);
    }
}
