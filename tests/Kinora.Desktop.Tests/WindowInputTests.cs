/*
 * Feeds mouse, keyboard and window-size changes through the real window and checks what the engine
 * reports in response. RealPointer produces the input while InputRecorder, a component in the
 * scene, notes the engine's input state on every Update. The recorder must be attached before the
 * first action, and the assertions read its lists and counters after the last one. Positions are
 * given from the top left and expected from the bottom left. The resize test uses no recorder and
 * compares screen size, capture size and pixels.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;
using static Kinora.Desktop.Tests.TestTextures;
using Rl = Raylib_cs;

namespace Kinora.Desktop.Tests;

public sealed class WindowInputTests : WindowTest
{
    [Fact]
    public void Real_mouse_is_the_first_touch_with_its_phases_and_button_edges_in_engine_pixels()
    {
        MainCamera(Color.Black);
        var seen = new SceneObject("Recorder").AddComponent<InputRecorder>();
        var pointer = new RealPointer(Window);

        pointer.MoveTo(50, 100);
        pointer.Press();
        pointer.MoveTo(80, 100);
        pointer.Release();

        // Repeats are folded because the number of frames spent at rest does not matter here, only
        // the order of the phases.
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended],
            Runs(seen.Touches.Select(t => t.Phase)));
        Assert.All(seen.Touches, t => Assert.Equal(0, t.FingerId));
        Assert.Equal(new Vector2(50, Height - 100), seen.Touches.First(t => t.Phase == TouchPhase.Began).Position);
        // Single demands that the whole move arrives in one frame, with the full 30 pixels as its
        // delta.
        var moved = seen.Touches.Single(t => t.Phase == TouchPhase.Moved);
        Assert.Equal((new Vector2(80, Height - 100), new Vector2(30, 0)), (moved.Position, moved.DeltaPosition));
        Assert.Equal(new Vector2(80, Height - 100), seen.Touches.Single(t => t.Phase == TouchPhase.Ended).Position);
        // Down and up each hold for exactly the frame of the change; held spans the frames between.
        Assert.Equal(1, seen.ButtonDownFrames);
        Assert.Equal(1, seen.ButtonUpFrames);
        // The touch is still listed in the frame of release, as Ended, while the button no longer
        // counts as held. That makes one frame fewer: 6 touch frames would mean 5 held ones.
        Assert.Equal(seen.Touches.Count - 1, seen.ButtonHeldFrames);
    }

    [Fact]
    public void Real_keys_are_held_until_released_and_each_press_starts_once()
    {
        MainCamera(Color.Black);
        var seen = new SceneObject("Recorder").AddComponent<InputRecorder>();
        var pointer = new RealPointer(Window);
        // Without a window manager, keys go to the window under the pointer.
        pointer.MoveTo(Width / 2, Height / 2);

        pointer.KeyDown("a");
        pointer.KeyDown("Left");
        Assert.True(Input.GetKey(Key.A) && Input.GetKey(Key.LeftArrow));
        // Releasing one of two held keys must leave the other one down, so the keys are checked
        // separately.
        pointer.KeyUp("a");
        Assert.False(Input.GetKey(Key.A));
        Assert.True(Input.GetKey(Key.LeftArrow));
        pointer.KeyUp("Left");

        // The key was held over several frames, but only the first may count as a press.
        Assert.Equal(1, seen.KeyADownFrames);
        Assert.False(Input.GetKey(Key.LeftArrow));
    }

    [Fact]
    public void Resized_window_draws_scene_and_ui_to_its_new_size()
    {
        MainCamera(Color.Black);
        var quad = Primitives.Create(PrimitiveType.Quad);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit) { Color = Color.Green };
        quad.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1);
        var canvas = UiFactory.CreateCanvas();
        var edge = UiFactory.CreateImage(canvas.Transform, "RightEdge", Color.Red);
        // Offsets of -10 and 0 from the right edge make a strip 10 pixels wide, x 290 to 300 after
        // the resize. Laid out for the old width of 240 it would miss the sample at 295.
        edge.RectTransform.SetAnchors(new Vector2(1, 0), Vector2.One, new Vector2(-10, 0), Vector2.Zero);

        Rl.Raylib.SetWindowSize(300, 200);
        // A window system may apply a new size after the call has returned, so frames are pumped
        // before the capture.
        new RealPointer(Window).Pump(5);
        var shot = CaptureFrame();

        Assert.Equal((300, 200), (Screen.Width, Screen.Height));
        Assert.Equal((300, 200), (shot.Width, shot.Height));
        Assert.Equal(Green, At(shot, 150, 100));
        Assert.Equal(Red, At(shot, 295, 100));
        Assert.Equal(new Color32(0, 0, 0), At(shot, 285, 100));
    }

    /// <summary>The phases with repeats in a row folded into one.</summary>
    private static TouchPhase[] Runs(IEnumerable<TouchPhase> phases)
    {
        // Began, Stationary, Stationary, Moved becomes Began, Stationary, Moved; a phase that
        // returns later is kept again. An empty sequence gives an empty array, and the count check
        // keeps the look at the last entry from failing on the first phase.
        var runs = new List<TouchPhase>();
        foreach (var phase in phases)
            if (runs.Count == 0 || runs[^1] != phase) runs.Add(phase);
        return [.. runs];
    }

    /// <summary>
    /// Counts frames, not events: a state that lasts three updates adds three. The test reads the
    /// public fields directly.
    /// </summary>
    private sealed class InputRecorder : Component
    {
        public readonly List<Touch> Touches = [];
        public int ButtonDownFrames, ButtonUpFrames, ButtonHeldFrames, KeyADownFrames;

        protected override void Update()
        {
            // Without a touch there is no entry 0 to read, so frames with the button up add
            // nothing to the list.
            if (Input.TouchCount > 0) Touches.Add(Input.GetTouch(0));
            if (Input.GetMouseButtonDown(0)) ButtonDownFrames++;
            if (Input.GetMouseButtonUp(0)) ButtonUpFrames++;
            if (Input.GetMouseButton(0)) ButtonHeldFrames++;
            if (Input.GetKeyDown(Key.A)) KeyADownFrames++;
        }
    }
}
