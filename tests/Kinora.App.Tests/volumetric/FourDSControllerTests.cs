/*
 * Runs a FourDSController beside a playing sequence and checks what it reports and does when
 * playback nears its end, wraps or passes a set time. Most tests build a Controlled, which records
 * the player's frame at each report, and step in real time until the awaited report arrives. A
 * late poll may skip frames, so the frames of the reports are checked as ranges. The sequence has
 * six frames at fifteen a second, so one pass takes 0.4 s. The last test leaves the player paused
 * and checks the first step and the play controls instead.
 */
using Kinora.Engine;
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

public class FourDSControllerTests
{
    // Fifteen frames a second: timed actions count thirty whatever the sequence's rate.
    private static string SlowSequence() =>
        GeneratedSequence.WriteTemp(Bridge4DSPlaybackTests.PatchHeader(GeneratedSequence.Bytes(), 12, BitConverter.SingleToInt32Bits(15f)));

    /// <summary>A playing figure with a controller, and the frames at which the controller reported.</summary>
    private sealed class Controlled : IDisposable
    {
        public readonly PlayerRig Rig;
        public readonly FourDSController Controller;
        /// <summary>
        /// Each entry is the frame the player was on when the report came, so the length counts the
        /// reports and the value tells when they fell.
        /// </summary>
        public readonly List<int> Almost = [], Reached = [];

        /// <summary>
        /// The player's loop and the controller's are separate settings. With playerLoop on, the
        /// frame number drops at the wrap, and that drop is what the controller reports as the loop
        /// point. No frame is stepped in here, so the fields and listeners are in place before
        /// playback is followed.
        /// </summary>
        public Controlled(bool controllerLoop, bool playerLoop = true, params SecondsAction[] actions)
        {
            Rig = new PlayerRig(SlowSequence(), p => p.Loop = playerLoop);
            Controller = Rig.Figure.AddComponent<FourDSController>();
            Controller.m_Loop = controllerLoop;
            Controller.m_ActionsOnSeconds = actions;
            Controller.LoopPointAlmostReached.AddListener(() => Almost.Add(Rig.Player.CurrentFrame));
            Controller.LoopPointReached.AddListener(() => Reached.Add(Rig.Player.CurrentFrame));
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void The_end_is_reported_near_and_at_the_loop_then_the_last_frame_is_held()
    {
        using var figure = new Controlled(controllerLoop: false);
        var rig = figure.Rig;

        Assert.True(rig.StepUntil(() => figure.Reached.Count > 0), $"frames: {string.Join(' ', rig.NewModels)}");
        // Another 0.3 s is time for four more frames at fifteen a second, enough for a repeated
        // report or a figure that plays on to show up in the checks below.
        rig.StepFor(0.3);

        // Six frames: near the end once the frame is above 1; looped once it drops below the one before.
        var almost = Assert.Single(figure.Almost);
        Assert.InRange(almost, 2, 5);
        Assert.Contains(rig.Host.LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith($"Looppoint almost reached: {almost} / "));
        var reached = Assert.Single(figure.Reached);
        var line = Assert.Single(rig.Host.LogLines, l => l.Text.StartsWith("Looppoint reached: "));
        // The line holds the current frame and then the one before it, such as "0 / 5"; the first
        // must be the smaller, as the wrap is recognised by that drop.
        var numbers = line.Text["Looppoint reached: ".Length..].Split(" / ").Select(int.Parse).ToArray();
        Assert.Equal(reached, numbers[0]);
        Assert.True(numbers[0] < numbers[1], line.Text);
        Assert.False(rig.Player.IsPlaying);
        // The report comes after the wrap, on a low frame, yet the figure ends on 5, the last of
        // six: the controller has to put it back there.
        Assert.Equal(5, rig.Player.CurrentFrame);
    }

    [Fact]
    public void With_Loop_the_controller_starts_over_with_fresh_reports()
    {
        using var figure = new Controlled(controllerLoop: true);
        var rig = figure.Rig;

        // A second near report needs a second pass with the reports armed again. That pass has not
        // wrapped yet when the wait ends, so there is still only one loop report.
        Assert.True(rig.StepUntil(() => figure.Almost.Count >= 2), $"frames: {string.Join(' ', rig.NewModels)}");

        Assert.True(rig.Player.IsPlaying);
        Assert.Single(figure.Reached);
        Assert.Contains(new LogLine(LogLevel.Warning, "Reset"), rig.Host.LogLines);
        // The second pass ran from the start again.
        Assert.Contains(0, rig.NewModels.SkipWhile(f => f < 5).Skip(1));
    }

    [Fact]
    public void A_player_that_stops_itself_gets_the_near_report_but_never_the_loop_report()
    {
        // With the player's own loop off the frame stays at 5 at the end and never drops, so the
        // loop report has nothing to go by.
        using var figure = new Controlled(controllerLoop: false, playerLoop: false);
        var rig = figure.Rig;

        Assert.True(rig.StepUntil(() => !rig.Player.IsPlaying));
        rig.StepFor(0.3);

        Assert.Single(figure.Almost);
        Assert.Empty(figure.Reached);
        Assert.Equal(5, rig.Player.CurrentFrame);
    }

    [Fact]
    public void Timed_actions_fire_once_past_their_time_at_thirty_frames_a_second_until_cleared()
    {
        // The listeners read the rig's frame and so can be added only once the rig exists; the
        // lists are made first, handed over empty and filled afterwards.
        var atZero = new CallbackList();
        var atTenth = new CallbackList();
        var fired = new List<(string What, int Frame)>();
        using var figure = new Controlled(controllerLoop: false, playerLoop: true,
            new SecondsAction { seconds = 0, triggerOnSeconds = atZero },
            new SecondsAction { seconds = 0.1f, triggerOnSeconds = atTenth });
        var (rig, controller) = (figure.Rig, figure.Controller);
        atZero.AddListener(() => fired.Add(("0 s", rig.Player.CurrentFrame)));
        atTenth.AddListener(() => fired.Add(("0.1 s", rig.Player.CurrentFrame)));

        Assert.True(rig.StepUntil(() => fired.Count == 2), $"frames: {string.Join(' ', rig.NewModels)}");
        // Steps on so that an action firing a second time would lengthen the list compared next.
        rig.StepFor(0.2);

        Assert.Equal(["0 s", "0.1 s"], fired.Select(f => f.What));
        // An action fires above its frame, not on it, so the one at 0 s comes at frame 1 at the
        // earliest; up to 3 allows for skipped frames.
        Assert.InRange(fired[0].Frame, 1, 3);
        // 0.1 s is frame 3 at thirty frames a second (not 1.5 at this sequence's fifteen): it fires above it.
        Assert.InRange(fired[1].Frame, 4, 5);
        Assert.True(controller.triggered);

        // After both calls the figure runs a new pass in which the two actions fire once more, in
        // the same order.
        controller.Clear();
        controller.Reset();
        Assert.True(rig.StepUntil(() => fired.Count == 4), $"frames: {string.Join(' ', rig.NewModels)}");
        Assert.Equal(["0 s", "0.1 s", "0 s", "0.1 s"], fired.Select(f => f.What));
    }

    [Fact]
    public void An_action_without_a_callback_list_still_counts_as_fired()
    {
        // 0.05 s is frame 1.5 at thirty frames a second, so frame 2 is the first above it. Counted
        // at the sequence's fifteen it would be 0.75, and frame 1 would already do.
        using var figure = new Controlled(controllerLoop: false, playerLoop: true, new SecondsAction { seconds = 0.05f });
        var (rig, controller) = (figure.Rig, figure.Controller);

        Assert.True(rig.StepUntil(() => controller.triggered));
        Assert.True(rig.Player.CurrentFrame >= 2, $"fired by frame {rig.Player.CurrentFrame}");
    }

    [Fact]
    public void The_first_frame_sets_the_material_and_preview_frame_and_play_controls_reach_the_player()
    {
        using var rig = new PlayerRig(SlowSequence(), p => p.AutoPlay = false);
        var controller = rig.Figure.AddComponent<FourDSController>();
        var material = new Material(Shader.Lit) { Name = "Default" };
        // Set before the first step, because that step is what hands the material to the renderer.
        controller.m_DefaultMat = material;
        var (onPlay, onPause) = (new CallbackList(), new CallbackList());
        rig.Host.Step();

        Assert.Same(material, rig.Renderer.SharedMaterial);
        Assert.Equal(6, rig.Player.PreviewFrame);

        controller.PropagateEvents(onPlay, onPause, new CallbackList(), new CallbackList());
        onPlay.Invoke();
        Assert.True(rig.Player.IsPlaying);
        // IsPlaying only tells the player's state; a delivered model shows that frames really
        // come.
        Assert.True(rig.StepUntil(() => rig.NewModels.Count > 0));
        onPause.Invoke();
        Assert.False(rig.Player.IsPlaying);
    }
}
