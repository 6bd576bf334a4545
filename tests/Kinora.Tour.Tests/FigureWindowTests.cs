/*
 * Drives the figure with real X input through xdotool and judges the result from pixels and player
 * state. The constructor opens the scene and waits until the figure plays, has a mesh and its
 * loading bar has a scale. Pump then gives the window both frames and real time, and FigurePixels
 * cuts the figure's box out of a capture for Changed to compare.
 */
using System.Diagnostics;
using System.Numerics;
using Kinora.Engine;
using Kinora.Tour.Figure;
using Kinora.Volumetric;
using Kinora.XR;
using Rl = Raylib_cs;

namespace Kinora.Tour.Tests;

/// <summary>The AR scene's volumetric figure in a real window (under Xvfb on CI), read back from the screen and driven by real X input.</summary>
public class FigureWindowTests : ArWindowTest
{
    private readonly FigurePlacement _placement;

    /// <summary>
    /// The sequence goes through the base constructor because that is where the scene loads.
    /// </summary>
    public FigureWindowTests() : base([new(VolumetricFigure.SequenceSetting, GeneratedSequence.WriteTemp())])
    {
        // The device stands still: the window's keyboard is the test's.
        Device.KeyboardControl = false;
        _placement = SceneObject.FindFirst<FigurePlacement>()!;
        FramesUntil(() => _placement.Player is { IsPlaying: true, NbVertices: > 0 } && _placement.m_LoadingBar!.Unit > 0, 900, pauseMs: 2);
    }

    /// <summary>
    /// The sleep gives input and playback real time to arrive: 20 frames take at least 300 ms.
    /// </summary>
    private void Pump(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Window.Frame(1f / 60f);
            Thread.Sleep(15);
        }
    }

    /// <summary>The pixels of the screen box around the figure's body.</summary>
    private Color32[] FigurePixels()
    {
        var shot = Capture();
        var camera = Kinora.Engine.Camera.Main!;
        var feet = camera.WorldToScreenPoint(_placement.Instance!.Transform.Position);
        var head = camera.WorldToScreenPoint(_placement.Instance.Transform.Position + new Vector3(0, 1.8f, 0));
        // 60 pixels to each side of the feet and up to a point 1.8 above them, clipped to the
        // window.
        var (x0, x1) = ((int)Math.Max(0, feet.X - 60), (int)Math.Min(Width - 1, feet.X + 60));
        var (y0, y1) = ((int)Math.Max(0, feet.Y), (int)Math.Min(Height - 1, head.Y));
        // A box clipped to almost nothing would make the pixel comparisons meaningless.
        Assert.True(x1 > x0 + 40 && y1 > y0 + 100, $"figure on screen from {feet} to {head}");
        var pixels = new List<Color32>();
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
            pixels.Add(shot.GetPixel(x, y));
        return pixels.ToArray();
    }

    /// <summary>
    /// Pixels are paired by position, which holds only while camera and figure stay in place and
    /// the box keeps its size.
    /// </summary>
    private static int Changed(Color32[] a, Color32[] b) => a.Zip(b).Count(p => p.First != p.Second);

    /// <summary>
    /// Waits for the tool to exit, so the event has been sent before the next frames are pumped.
    /// </summary>
    private static void XDoTool(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false })!;
        Assert.True(process.WaitForExit(10_000), "xdotool did not finish");
        Assert.Equal(0, process.ExitCode);
    }

    [Fact]
    public void The_figure_moves_on_screen_while_it_plays_and_stands_still_once_paused()
    {
        var first = FigurePixels();
        var changes = 0;
        // Stops at the first capture that differs, after 60 pumped frames at most; that capture
        // must differ by more than 50 pixels.
        for (var i = 0; i < 20 && changes == 0; i++)
        {
            Pump(3);
            changes = Changed(first, FigurePixels());
        }
        Assert.True(changes > 50, $"{changes} pixels changed while playing");

        // Down and up in frames of their own, as a person's key press arrives.
        XDoTool("keydown p");
        Pump(3);
        XDoTool("keyup p");
        Pump(3);
        Assert.False(_placement.Player!.IsPlaying);
        var paused = FigurePixels();
        // Long enough for a figure still playing to show another frame.
        Pump(20);
        Assert.Equal(0, Changed(paused, FigurePixels()));
    }

    [Fact]
    public void A_click_on_the_loading_bar_seeks_to_the_frame_under_it()
    {
        var player = _placement.Player!;
        // Paused, so that only the click can change the current frame.
        player.Play(false);
        var bar = _placement.m_LoadingBar!;
        var rect = bar.background!.ScreenRect;
        var x = rect.X + rect.Width * 0.75f;
        var y = rect.Y + rect.Height / 2;
        // Unit is the width of one frame on the bar: with a Unit of 40, a point 180 pixels in
        // gives 4.5, so frame 4.
        var expected = (int)((x - rect.X) / bar.Unit);
        // If the player were already there, the test would pass without any seek.
        Assert.NotEqual(expected, player.CurrentFrame);

        var origin = Rl.Raylib.GetWindowPosition();
        // The bar's y counts up from the bottom of the window, X counts down from the top: y 40 in
        // a 640-high window is 600 below its top.
        XDoTool($"mousemove {(int)origin.X + (int)x} {(int)origin.Y + Height - (int)y}");
        Pump(3);
        XDoTool("mousedown 1");
        Pump(3);
        XDoTool("mouseup 1");
        Pump(5);

        // The pointer lands on whole pixels, and the lost fraction can put it one frame earlier.
        Assert.InRange(player.CurrentFrame, expected - 1, expected);
        Assert.False(player.IsPlaying);
    }
}
