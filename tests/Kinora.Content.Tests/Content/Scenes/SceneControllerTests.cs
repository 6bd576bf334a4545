/*
 * Steps the scene controller frame by frame through loads with and without a slide, checking which
 * scenes are open and the state of the splash, overlay, control camera and screenshot. Each test
 * builds its own SceneRig, calls Load and then steps an exact number of frames, so the frame
 * counts are part of what is tested. Scenes opened straight through the engine's scene manager,
 * bypassing the controller, stand beside the controlled ones to show what an unloading load takes
 * away.
 */
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Content.Tests.Content.Scenes;

public sealed class SceneControllerTests
{
    /// <summary>
    /// Slide positions are sums of many float steps, so they are compared with this tolerance
    /// instead of exactly.
    /// </summary>
    private const float Within = 1e-6f;

    [Fact]
    public void First_frame_sets_the_frame_rate_and_loads_the_initial_scene_and_the_splash_stays_off()
    {
        using var rig = new SceneRig(initialScene: "A");
        // The test hasn't stepped a frame itself yet; building the rig has already brought the
        // controller this far.
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.True(rig.Splash.ActiveSelf, "the splash shows until the first load completes");

        Assert.True(rig.Host.StepUntil(() => rig.OpenScenes.Contains("A"), 5));
        Assert.False(rig.Splash.ActiveSelf);
        Assert.Equal("A", SceneController.m_CurrentScene);
        Assert.Equal("A", SceneManager.GetActiveScene().Name);

        rig.Load("B", unloadPrevious: false, TransitionType.None);
        Assert.True(rig.Host.StepUntil(() => rig.OpenScenes.Contains("B"), 5));
        // With unloadPrevious false, A stays open beside B, and no screenshot is taken, which
        // leaves the image without a texture.
        Assert.Equal(["Start", "A", "B"], rig.OpenScenes);
        Assert.False(rig.Splash.ActiveSelf);
        Assert.False(rig.Overlay.ActiveSelf);
        Assert.Null(rig.Image.Texture);
    }

    [Fact]
    public void An_unloading_load_with_no_current_scene_takes_no_screenshot_and_unloads_nothing()
    {
        using var rig = new SceneRig();
        // Opened behind the controller's back, so its current scene name is still empty. The
        // unloading load that follows has nothing to replace and must leave C open.
        rig.Host.Engine.Scenes.LoadSceneAsync("C");
        rig.Host.Step();

        rig.Load("A", unloadPrevious: true, TransitionType.None);
        rig.Host.Step();

        Assert.Equal(["Start", "C", "A"], rig.OpenScenes);
        Assert.Null(rig.Image.Texture);
        Assert.False(rig.ControlCamera.Enabled);
        Assert.False(rig.Overlay.ActiveSelf);
    }

    /// <summary>
    /// Positions are horizontal anchors in screen widths. A push starts the new view one width to
    /// the right, at 1, and drives the old one off to -1; a pop is the mirror image.
    /// </summary>
    [Theory]
    [InlineData(TransitionType.Push, 1f, -1f)]
    [InlineData(TransitionType.Pop, -1f, 1f)]
    public void A_slide_brings_the_live_new_view_over_the_screenshot_in_twenty_frames(TransitionType type, float cloneStart, float oldEnd)
    {
        using var rig = new SceneRig();
        rig.Load("A", false, TransitionType.None);
        rig.Host.Step();
        // C isn't known to the controller as current, yet it must go too: the switch to B closes
        // every scene but the controller's own and the new one.
        rig.Host.Engine.Scenes.LoadSceneAsync("C");
        rig.Host.Step();

        rig.Load("B", unloadPrevious: true, type);
        rig.Host.Step();
        // End of that frame: the old view is on the overlay, the other scenes are on their way out.
        Assert.True(rig.Overlay.ActiveSelf);
        Assert.True(rig.ControlCamera.Enabled);
        var screenshot = Assert.IsType<Texture2D>(rig.Image.Texture);
        // A's background colour in the picture shows that it was taken while the old scene was
        // still being drawn.
        Assert.Equal((Color32)SceneRig.ColourA, screenshot.GetPixel(0, 0));

        rig.Host.Step();
        Assert.Equal(["Start", "B"], rig.OpenScenes);
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
        // The new view is a second image placed on the overlay during the slide. It shows a render
        // texture that B's camera draws into, so the view stays live while it moves.
        var clone = Assert.Single(rig.Overlay.GetComponentsInChildren<RawImage>(), i => i != rig.Image);
        var live = Assert.IsType<RenderTexture>(clone.Texture);
        Assert.Same(live, Camera.Main!.TargetTexture);
        Assert.Equal("B camera", Camera.Main.Name);
        Assert.Equal((0, Screen.Width, Screen.Height), (live.DepthBits, live.Width, live.Height));
        // The first step ran in the frame the load completed.
        var direction = -cloneStart;
        Assert.Equal(cloneStart + 0.05f * direction, clone.RectTransform.AnchorMin.X, Within);

        // One step is already done, and 19 more make 20 times 0.05 = 1, the whole width. Both
        // images are then in their end positions but haven't been cleaned up.
        rig.Host.StepFrames(19);
        Assert.True(clone.IsAlive(), "the slide ends one frame after its last step");
        Assert.Equal(0f, clone.RectTransform.AnchorMin.X, Within);
        Assert.Equal(1f, clone.RectTransform.AnchorMax.X, Within);
        Assert.Equal(oldEnd, rig.Image.RectTransform.AnchorMin.X, Within);
        Assert.Equal(oldEnd + 1, rig.Image.RectTransform.AnchorMax.X, Within);
        Assert.Equal(0f, clone.RectTransform.AnchorMin.Y);
        Assert.Equal(1f, clone.RectTransform.AnchorMax.Y);

        // The closing frame removes the clone, hides the overlay and gives the camera back to the
        // screen. The screenshot image returns to anchors 0 and 1, ready for the next slide.
        rig.Host.Step();
        Assert.False(clone.IsAlive());
        Assert.False(rig.Overlay.ActiveSelf);
        Assert.False(rig.ControlCamera.Enabled);
        Assert.Null(Camera.Main!.TargetTexture);
        Assert.Equal((0f, 1f), (rig.Image.RectTransform.AnchorMin.X, rig.Image.RectTransform.AnchorMax.X));
    }

    [Fact]
    public void Each_switch_frees_the_screenshot_of_the_switch_before()
    {
        using var rig = new SceneRig();
        rig.Load("A", false, TransitionType.None);
        rig.Host.Step();
        rig.Load("B", unloadPrevious: true, TransitionType.None);
        rig.Host.StepFrames(3);
        var first = Assert.IsType<Texture2D>(rig.Image.Texture);

        // The first screenshot is held in a local because this switch puts a new texture on the
        // image. The old one must be destroyed by then, while the new one stays until a later
        // switch.
        rig.Load("C", unloadPrevious: true, TransitionType.None);
        rig.Host.StepFrames(3);
        Assert.True(first.IsDestroyed, "a switch left the last switch's screenshot behind");
        Assert.False(Assert.IsType<Texture2D>(rig.Image.Texture).IsDestroyed);
    }

    [Fact]
    public void The_controllers_own_scene_stays_whatever_its_name()
    {
        // Gives the controller's scene the name of a content scene. B is closed on the way to C,
        // but the scene the controller lives in must survive though it isn't called Start.
        using var rig = new SceneRig(startSceneName: "A");
        rig.Load("B", false, TransitionType.None);
        rig.Host.Step();
        rig.Load("C", unloadPrevious: true, TransitionType.None);
        rig.Host.StepFrames(3);

        Assert.Equal(["A", "C"], rig.OpenScenes);
        Assert.False(rig.Overlay.ActiveSelf, "a switch without a slide puts the overlay away when the load completes");
    }
}
