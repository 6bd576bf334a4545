/*
 * Checks that the loading bar places its marker, decoded segment and read-ahead segment by the
 * player's state, and that a click on it seeks. Bar builds the bar from code at plain screen
 * coordinates, so the expected positions can be worked out by hand from Unit, the width of one
 * frame. The layout test waits until both buffers are full with the player paused, then reads the
 * segments with Span and their wrapped remainders with WrapOf. The click tests send a press and a
 * release through the host's input, with a step after each so that it is handled.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

public class LoadingBar4DSTests
{
    /// <summary>A bar of the given screen span at the bottom of the screen, with its marker and two segments.</summary>
    private static LoadingBar4DS Bar(PlayerRig rig, float left, float width)
    {
        UiFactory.CreateEventSystem();
        var canvas = UiFactory.CreateCanvas("Bar canvas");
        var image = UiFactory.CreateImage(canvas.Transform, "Bar", Color.Gray);
        // Both anchors sit in the bottom left corner, so the offsets are the bar's own screen
        // edges.
        image.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, new Vector2(left, 0), new Vector2(left + width, 20));
        var bar = image.SceneObject.AddComponent<LoadingBar4DS>();
        bar._plugin4DS = rig.Player;
        bar._currentFrame = Piece(image, "Current");
        bar._meshBuffer = Piece(image, "Decoded");
        bar._chunkBuffer = Piece(image, "Read");
        // Stepped only now, when the player and the three pieces are assigned.
        rig.Host.Step();
        return bar;
    }

    private static RectTransform Piece(Image bar, string name)
    {
        var piece = UiFactory.CreateImage(bar.Transform, name, Color.White);
        // The pieces lie over the bar and would otherwise take the clicks meant for it.
        piece.RaycastTarget = false;
        piece.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        // With the pivot and both anchors at the left edge, AnchoredPosition.X is the piece's left
        // end and SizeDelta.X its width, which is what Span relies on.
        piece.RectTransform.Pivot = new Vector2(0, 0.5f);
        return piece.RectTransform;
    }

    /// <summary>
    /// A missing piece gives (-1, -1), which matches no expected span, so the test fails on the
    /// comparison and not on a null.
    /// </summary>
    private static (float X, float Width) Span(RectTransform? rect) => rect is null ? (-1, -1) : (rect.AnchoredPosition.X, rect.SizeDelta.X);

    /// <summary>
    /// Finds the wrapped part as a live child of the background with the segment's name that is not
    /// the segment itself. The result is null if there is none, and SingleOrDefault throws if a
    /// second one was left behind.
    /// </summary>
    private static RectTransform? WrapOf(LoadingBar4DS bar, RectTransform segment) =>
        bar.background!.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == segment.Name && o != segment.SceneObject && !o.IsDestroyed)
            .Select(o => o.GetComponent<RectTransform>()).SingleOrDefault();

    [Fact]
    public void The_marker_and_segments_follow_the_frame_and_buffers_and_wrap_past_the_bar_end()
    {
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(), p =>
        {
            p.AutoPlay = false;
            p.MeshBufferMaxSize = 3;
            p.ChunkBufferMaxSize = 4;
        });
        var bar = Bar(rig, 0, 540);
        // Six frames over 540 units.
        Assert.Equal(90, bar.Unit);
        Assert.Equal(180, bar._currentFrame!.SizeDelta.X);

        rig.Player.GotoFrame(4);
        Assert.True(rig.StepUntil(() => rig.Player.MeshBufferSize == 3 && rig.Player.ChunkBufferSize == 4));
        // One more step lets the bar draw the buffers that have just filled.
        rig.Host.Step();

        Assert.Equal(360, Span(bar._currentFrame).X);
        // Decoded: 3 frames from 450 reach 720, so 90 stay and 180 wrap to the start; read-ahead: 4 × 0.5 frames from 540.
        Assert.Equal((450, 90), Span(bar._meshBuffer));
        Assert.Equal((0, 180), Span(WrapOf(bar, bar._meshBuffer!)));
        Assert.Equal((540, 0), Span(bar._chunkBuffer));
        Assert.Equal((0, 180), Span(WrapOf(bar, bar._chunkBuffer!)));

        rig.Player.GotoFrame(0);
        Assert.True(rig.StepUntil(() => rig.Player.MeshBufferSize == 3 && rig.Player.ChunkBufferSize == 4));
        rig.Host.StepFrames(2);

        // From frame 0 the decoded part runs from 90 to 360 and the read-ahead adds 4 × 0.5 × 90 =
        // 180, ending exactly at 540, so nothing wraps.
        Assert.Equal((90, 270), Span(bar._meshBuffer));
        Assert.Equal((360, 180), Span(bar._chunkBuffer));
        Assert.Null(WrapOf(bar, bar._meshBuffer!));
        Assert.Null(WrapOf(bar, bar._chunkBuffer!));
    }

    /// <summary>
    /// The click is in screen units, so the bar's left edge counts: 300 / 90 = 3.3 gives frame 3,
    /// (300 - 100) / 50 gives 4, and (120 - 100) / 50 = 0.4 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 540, 300, 3)]
    [InlineData(100, 300, 300, 4)]
    [InlineData(100, 300, 120, 0)]
    public void A_click_on_the_bar_seeks_to_the_frame_under_it(float left, float width, float clickX, int frame)
    {
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(), p => p.AutoPlay = false);
        Bar(rig, left, width);
        // Frame 1 is none of the expected frames, so only the click can bring about the result.
        rig.Player.GotoFrame(1);

        rig.Host.Input.PointerDown(new Vector2(clickX, 10));
        rig.Host.Step();
        rig.Host.Input.PointerUp();
        rig.Host.Step();

        Assert.Equal(frame, rig.Player.CurrentFrame);
        rig.Host.Step();
        Assert.Equal(frame, rig.NewModels[^1]);
    }

    [Fact]
    public void A_bar_for_a_player_without_a_sequence_ignores_clicks()
    {
        using var rig = new PlayerRig(Path.Combine(GeneratedSequence.TempFolder(), "missing.4ds"));
        var bar = Bar(rig, 0, 540);

        rig.Host.Input.PointerDown(new Vector2(300, 10));
        rig.Host.Step();
        rig.Host.Input.PointerUp();
        rig.Host.Step();

        // Without frames there is no width per frame, so a click has no frame to stand for.
        Assert.Equal(0, bar.Unit);
        Assert.Equal(0, rig.Player.CurrentFrame);
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Text.Contains("failed"));
    }
}
