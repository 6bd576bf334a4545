/*
 * Checks how TimelinePlayer moves through time and calls its clips: start, process and stop, wrap
 * modes, pausing, scrubbing, bindings and cloning. Setup builds one track with two adjoining
 * clips, and the fixtures write each call into the shared _journal, which the tests compare as an
 * ordered list. Host.Step advances time by Delta. The first frame after a play shows the starting
 * time itself, so frame n is at (n - 1) x Delta.
 */
using Kinora.Engine.Timeline;

namespace Kinora.Engine.Tests.Timeline;

public sealed class TimelinePlayerTests : HostedTest
{
    /// <summary>
    /// A quarter second is exact in binary, so summed times can be compared without rounding error;
    /// a clip of one second covers four frames.
    /// </summary>
    private const float Delta = 0.25f;
    /// <summary>
    /// One list for both clips and the track, so the order between them is checked as well.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>Clip a over 0 to 1 s and clip b over 1 to 2 s on one track bound to an object with a stage.</summary>
    private (TimelinePlayer Player, StageTrack Track, JournalClip A, JournalClip B) Setup(TimelineWrapMode wrap = TimelineWrapMode.Hold, bool bind = true)
    {
        var a = DataAsset.Create<JournalClip>("a");
        var b = DataAsset.Create<JournalClip>("b");
        (a.Label, a.Journal, b.Label, b.Journal) = ("a", _journal, "b", _journal);
        var track = DataAsset.Create<StageTrack>("track");
        track.Journal = _journal;
        track.Clips.Add(new TimelineClip { Start = 0, Duration = 1, Asset = a, DisplayName = "a" });
        track.Clips.Add(new TimelineClip { Start = 1, Duration = 1, Asset = b, DisplayName = "b" });
        var timeline = DataAsset.Create<TimelineAsset>("show");
        timeline.Tracks.Add(track);

        var stage = new SceneObject("Stage");
        stage.AddComponent<Stage>();
        // The player starts by itself on the first step, as PlayOnAwake is on unless a test clears
        // it; the timeline and binding below are set before that.
        var player = new SceneObject("Director").AddComponent<TimelinePlayer>();
        player.Timeline = timeline;
        player.WrapMode = wrap;
        if (bind) player.SetBinding(track, stage);
        return (player, track, a, b);
    }

    [Fact]
    public void Playing_builds_the_track_then_starts_processes_and_stops_clips_handing_over_at_the_boundary()
    {
        var (player, _, a, b) = Setup();
        Assert.Equal(2.0, player.Duration);

        // Six frames show the times 0 to 1.25. At exactly 1 clip a is left before b starts, so a
        // clip's end does not belong to it while another follows.
        Host.StepFrames(6, Delta);

        Assert.Equal([
            "build on Director",
            "a start 0", "a frame 0 Stage (Stage)",
            "a frame 0.25 Stage (Stage)", "a frame 0.5 Stage (Stage)", "a frame 0.75 Stage (Stage)",
            "a stop Left", "b start 0", "b frame 0 Stage (Stage)",
            "b frame 0.25 Stage (Stage)",
        ], _journal);
        Assert.Equal((1, 1), (a.Created, b.Created));
        Assert.Equal(1.25, player.Time);
        Assert.Equal(TimelinePlayState.Playing, player.State);
    }

    /// <summary>
    /// Eight frames end at 1.75, so the next one reaches the end at 2. Hold stays there and keeps
    /// processing b at its local time 1, Loop goes back to 0, and None stops and resets the time.
    /// </summary>
    [Theory]
    [InlineData(TimelineWrapMode.Hold, TimelinePlayState.Playing, 2.0, "b frame 1 Stage (Stage)|b frame 1 Stage (Stage)")]
    [InlineData(TimelineWrapMode.Loop, TimelinePlayState.Playing, 0.5, "b stop Left|a start 0|a frame 0 Stage (Stage)|a frame 0.25 Stage (Stage)|a frame 0.5 Stage (Stage)")]
    [InlineData(TimelineWrapMode.None, TimelinePlayState.Stopped, 0.0, "b stop Stopped")]
    public void At_the_end_the_wrap_mode_holds_loops_or_stops(TimelineWrapMode wrap, TimelinePlayState state, double time, string tail)
    {
        var (player, _, _, _) = Setup(wrap);
        Host.StepFrames(8, Delta);
        _journal.Clear();

        // Loop gets a third frame to show that time runs on after the jump: 0, 0.25, 0.5.
        Host.StepFrames(wrap == TimelineWrapMode.Loop ? 3 : 2, Delta);

        Assert.Equal(state, player.State);
        Assert.Equal(time, player.Time, 6);
        Assert.Equal(tail.Split('|'), _journal);
    }

    [Fact]
    public void Pause_stops_the_playing_clip_and_play_starts_it_again_where_the_time_stood()
    {
        var (player, _, _, _) = Setup();
        Host.StepFrames(3, Delta);
        player.Pause();
        Host.StepFrames(4, Delta);
        Assert.Equal(0.5, player.Time);
        player.Play();
        Host.Step(Delta);

        // The first five entries are the build, the start and three frames. The four paused frames
        // add nothing, and the time stays at 0.5.
        Assert.Equal(["a stop Paused", "a start 0.5", "a frame 0.5 Stage (Stage)"], _journal.Skip(5));
    }

    [Fact]
    public void Scrubbing_back_leaves_the_clip_and_enters_it_again_and_a_new_play_builds_fresh_behaviours()
    {
        var (player, _, a, _) = Setup();
        Host.StepFrames(6, Delta);
        _journal.Clear();

        // The next frame shows exactly the time set here; Delta is added only after it.
        player.Time = 0.5;
        Host.Step(Delta);
        Assert.Equal(["b stop Left", "a start 0.5", "a frame 0.5 Stage (Stage)"], _journal);

        player.Stop();
        Assert.Equal(0.0, player.Time);
        Assert.Empty(player.Mixers);
        player.Play();
        Host.Step(Delta);
        // Skips the three entries from the scrub. Stopping dropped the mixers, so this play builds
        // the track again and asks clip a for a second behaviour.
        Assert.Equal(["a stop Stopped", "build on Director", "a start 0", "a frame 0 Stage (Stage)"], _journal.Skip(3));
        Assert.Equal(2, a.Created);

        // A time set while stopped is where the next play starts.
        player.Stop();
        player.Time = 1.5;
        Assert.Equal(1.5, player.Time);
        player.Play();
        Host.Step(Delta);
        // 1.5 lies half a second into clip b, which starts at 1. The last entry is the frame, so
        // the start is the one before it.
        Assert.Equal("b start 0.5", _journal[^2]);
    }

    /// <summary>
    /// The binding is looked up again for each frame, so a change takes effect while playing,
    /// without a rebuild. An object without a Stage component counts as unbound.
    /// </summary>
    [Fact]
    public void Clips_get_the_bound_component_of_the_tracks_type_or_nothing()
    {
        var (player, track, _, _) = Setup(bind: false);
        Host.Step(Delta);
        var bare = new SceneObject("Bare");
        player.SetBinding(track, bare);
        Host.Step(Delta);
        var stage = new SceneObject("Other");
        var component = stage.AddComponent<Stage>();
        player.SetBinding(track, stage);
        Host.Step(Delta);
        // The component goes at the end of the next frame; after that the clips get nothing.
        SceneObject.Destroy(component);
        Host.StepFrames(2, Delta);

        Assert.Equal(["a frame 0 unbound", "a frame 0.25 unbound", "a frame 0.5 Other (Stage)", "a frame 0.75 Other (Stage)", "b frame 0 unbound"],
            _journal.Where(l => l.Contains("frame")));
    }

    [Fact]
    public void Timelines_and_animators_run_after_the_per_frame_calls_and_before_the_late_calls()
    {
        var (player, _, _, _) = Setup();
        player.SceneObject.AddComponent<FrameMarks>().Journal = _journal;
        Host.Step(Delta);
        Host.Step(Delta);

        // The second step's entries come last; the timeline runs between Update and LateUpdate, so
        // a LateUpdate already sees what the clips did in that frame.
        Assert.Equal(["Update", "a frame 0.25 Stage (Stage)", "LateUpdate"], _journal.Skip(_journal.Count - 3));
    }

    [Fact]
    public void Disabling_the_player_stops_it_and_a_throwing_clip_is_logged_while_the_others_play()
    {
        var (player, track, _, _) = Setup();
        var broken = DataAsset.Create<ThrowingClip>("broken");
        // Added before the first step, so the track is built with this clip playing alongside clip
        // a.
        track.Clips.Add(new TimelineClip { Start = 0, Duration = 1, Asset = broken, DisplayName = "broken" });
        Host.StepFrames(2, Delta);
        player.Enabled = false;
        Host.Step(Delta);

        Assert.Equal(TimelinePlayState.Stopped, player.State);
        Assert.Equal("a stop Stopped", _journal[^1]);
        Assert.Contains(Host.LogTexts, t => t.StartsWith("Behaviour.ProcessFrame of clip \"broken\" failed"));
    }

    [Fact]
    public void A_cloned_player_binds_its_track_to_the_clones_own_object()
    {
        var (player, track, _, _) = Setup(bind: false);
        // Keeps the first player silent, so the journal holds only what the clone does.
        player.PlayOnAwake = false;
        var template = SceneObject.CreateTemplate("Placeable");
        var stage = SceneObject.CreateTemplate("Podium");
        stage.AddComponent<Stage>();
        stage.Transform.SetParent(template.Transform, keepWorldPose: false);
        var templatePlayer = template.AddComponent<TimelinePlayer>();
        templatePlayer.Timeline = player.Timeline;
        // The target is a child of the template itself. Cloning has to point the copy's binding at
        // the copy's own child and leave the template's binding as it is.
        templatePlayer.SetBinding(track, stage);

        var copy = SceneObject.Instantiate(template);
        Host.Step(Delta);

        Assert.Same(copy.Transform.GetChild(0).SceneObject, copy.GetComponent<TimelinePlayer>()!.GetBinding(track));
        Assert.Same(stage, templatePlayer.GetBinding(track));
        Assert.Equal(["build on Placeable", "a start 0", "a frame 0 Podium (Stage)"], _journal);
    }

    /// <summary>
    /// Marks the two per-frame calls in the same journal as the clips, which makes their order
    /// visible.
    /// </summary>
    private sealed class FrameMarks : Component
    {
        public List<string>? Journal;
        protected override void Update() => Journal?.Add("Update");
        protected override void LateUpdate() => Journal?.Add("LateUpdate");
    }
}

/// <summary>
/// A clip whose behaviour fails on each processed frame, to show that the player logs the error
/// under the clip's display name and goes on.
/// </summary>
public sealed class ThrowingClip : ClipAsset
{
    public override ClipBehaviour CreateBehaviour(SceneObject playerObject) => new Behaviour();

    private sealed class Behaviour : ClipBehaviour
    {
        public override void ProcessFrame(ClipFrame frame, object? boundObject) => throw new InvalidOperationException("broken clip");
    }
}
