/*
 * Checks how a Track4DS on a timeline drives the player of the figure it is bound to. Show builds
 * the assets and binds the track, Paused supplies a player that does not start by itself, and the
 * tests then run or scrub the timeline. Entering a clip should set the speed, seek and play, and
 * leaving it should pause. The last test takes the same kinds of assets through a scene document
 * and back.
 */
using Kinora.Engine;
using Kinora.Engine.Timeline;
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

public class Track4DSTests
{
    /// <summary>A timeline player on the figure with one track of one clip, bound to the figure unless told otherwise.</summary>
    private static (TimelinePlayer Timeline, Playable4DS Clip) Show(PlayerRig rig, double duration, int first, int last, SceneObject? boundTo = null, bool bind = true)
    {
        var clip = DataAsset.Create<Playable4DS>("range");
        clip.sequence4DS.firstFrame = first;
        clip.sequence4DS.lastFrame = last;
        var track = DataAsset.Create<Track4DS>("figure");
        // Starting at 0.25 s leaves a stretch before the clip, so entering it is an event of its
        // own and not part of starting the timeline.
        track.Clips.Add(new TimelineClip { DisplayName = "range", Start = 0.25, Duration = duration, Asset = clip });
        // A clip with nothing to play keeps the timeline going for a second after the range.
        track.Clips.Add(new TimelineClip { DisplayName = "rest", Start = 0.25 + duration, Duration = 1 });
        var timeline = DataAsset.Create<TimelineAsset>("show");
        timeline.Tracks.Add(track);

        var player = rig.Figure.AddComponent<TimelinePlayer>();
        player.PlayOnAwake = false;
        player.Timeline = timeline;
        // Without this the track has no target at all, which differs from being bound to an object
        // that has no player.
        if (bind) player.SetBinding(track, boundTo ?? rig.Figure);
        return (player, clip);
    }

    private static PlayerRig Paused(float speed = 1f) =>
        new(GeneratedSequence.WriteTemp(), p => (p.AutoPlay, p.SpeedRatio) = (false, speed));

    /// <summary>
    /// The ratio is the range's length at 30 frames per second divided by the clip's duration: 0 to
    /// 3 counts as 3 frames or 0.1 s, so 0.05 s needs ratio 2. An empty range also runs to the end:
    /// from 3 that is 3 frames, 0.1 s over 0.4 s, or 0.25.
    /// </summary>
    [Theory]
    // The generated sequence has 6 frames at 30 frames per second.
    [InlineData(0.1, 0, 3, 1f)]
    [InlineData(0.05, 0, 3, 2f)]
    [InlineData(0.2, 4, 2, 1 / 3f)]   // a range that ends before it starts runs to the sequence's end: 2 frames
    [InlineData(0.4, 3, 3, 0.25f)]
    public void Entering_a_clip_fits_the_range_into_it_seeks_to_its_first_frame_and_plays(double duration, int first, int last, float ratio)
    {
        using var rig = Paused();
        var (timeline, clip) = Show(rig, duration, first, last);
        timeline.Play();
        Assert.True(rig.StepUntil(() => rig.Player.IsPlaying));

        Assert.Equal(ratio, rig.Player.SpeedRatio, 5);
        Assert.Equal((0.25, 0.25 + duration), (clip.clipstarttime, clip.clipendtime));
        Assert.True(rig.StepUntil(() => rig.NewModels.Count > 0));
        // The seek has to come before any upload, or a frame from outside the range would flash up
        // first.
        Assert.Equal(first, rig.NewModels[0]);
    }

    [Fact]
    public void A_range_never_set_takes_the_players_active_range_when_the_track_is_built()
    {
        using var rig = Paused();
        // A last frame of -1 marks the range as unset. The player's active range, 0 to 5 for six
        // frames, is written into the clip's own asset.
        var (timeline, clip) = Show(rig, 1, 0, -1);
        timeline.Play();
        rig.Host.Step();

        Assert.Equal((0, 5), (clip.sequence4DS.firstFrame, clip.sequence4DS.lastFrame));
    }

    [Fact]
    public void Leaving_the_clip_pauses_the_player_and_scrubbing_back_seeks_and_plays_again()
    {
        // A slow sequence, so the frames after each seek are seen one by one.
        using var rig = Paused(speed: 0.25f);
        // Entering the clip sets SpeedRatio again, but an open sequence keeps the speed it was
        // opened with, so the library stays at a quarter.
        var (timeline, _) = Show(rig, 0.5, 2, 5);
        timeline.Play();
        Assert.True(rig.StepUntil(() => rig.NewModels.Count > 0));
        Assert.Equal(2, rig.NewModels[0]);

        Assert.True(rig.StepUntil(() => !rig.Player.IsPlaying));
        // The clip ends at 0.25 + 0.5 s, so the player may not have been paused earlier.
        Assert.True(timeline.Time >= 0.75);
        var shown = rig.NewModels.Count;
        rig.StepFor(0.3);
        Assert.Equal(shown, rig.NewModels.Count);

        // Back inside the clip while the timeline is still running, kept alive by the rest clip.
        // No new Play is needed, and the first upload after the jump must be the range's first
        // frame again.
        timeline.Time = 0.3;
        Assert.True(rig.StepUntil(() => rig.NewModels.Count > shown));
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(2, rig.NewModels[shown]);

        timeline.Pause();
        // Checked without a step: pausing the timeline has to reach the player at once.
        Assert.False(rig.Player.IsPlaying);
    }

    [Fact]
    public void A_clip_with_no_bound_player_does_nothing()
    {
        using var rig = Paused();
        var stranger = new SceneObject("Stranger");
        var (bound, _) = Show(rig, 0.2, 1, 4, boundTo: stranger);
        var (unbound, _) = Show(rig, 0.2, 1, 4, bind: false);
        bound.Play();
        unbound.Play();
        // Clears what building and starting the timelines logged, so the final check covers only
        // the run through the clips.
        rig.Host.LogSink.Clear();

        rig.StepFor(0.3);

        // The clips end at 0.45 s, so both timelines have passed through them and the untouched
        // player is no accident of timing.
        Assert.True(bound.Time > 0.5 && unbound.Time > 0.5, $"{bound.Time} {unbound.Time}");
        Assert.False(rig.Player.IsPlaying);
        // Fitting 1 to 4 into 0.2 s would have set the ratio to 0.5.
        Assert.Equal(1f, rig.Player.SpeedRatio);
        Assert.Empty(rig.NewModels);
        Assert.Empty(rig.Host.LogTexts);
    }

    [Fact]
    public void A_figure_track_in_a_scene_document_reads_binds_and_writes_back_the_same()
    {
        using var host = EngineHost.Create();
        var types = new DocumentTypes(typeof(Plugin4DS).Assembly);
        var reader = new SceneDocumentReader(types, new DataAssetLibrary(types));
        const string document = """
            {
              "assets": [
                { "id": "intro", "type": "Playable4DS", "fields": { "sequence4DS": { "firstFrame": 10, "lastFrame": 59 } } },
                { "id": "figure-track", "type": "Track4DS", "fields": {
                    "Clips": [ { "DisplayName": "intro", "Start": 0, "Duration": 2, "Asset": { "ref": "intro" } } ] } },
                { "id": "show", "type": "TimelineAsset", "fields": { "Tracks": [ { "ref": "figure-track" } ] } }
              ],
              "objects": [
                { "id": "figure", "name": "Figure", "components": [
                    { "type": "Plugin4DS", "fields": { "_autoPlay": false } },
                    { "type": "TimelinePlayer", "fields": { "_timeline": { "ref": "show" },
                        "_bindings": [ { "Track": { "ref": "figure-track" }, "Target": { "ref": "figure" } } ] } } ] }
              ]
            }
            """;

        // The document is read, written and read again. Comparing the two written texts avoids
        // depending on the layout of the text above, and the later assertions show that the
        // references and range survived.
        var written = SceneDocumentWriter.Write(reader.Read(document, "show.json"), types);
        var figure = reader.Read(written, "written.json")[0];

        Assert.Equal(written, SceneDocumentWriter.Write([figure], types));
        var timeline = figure.GetComponent<TimelinePlayer>()!;
        var track = Assert.IsType<Track4DS>(timeline.Timeline!.Tracks[0]);
        // The binding must resolve to the very object that was read, not to a second copy of the
        // figure.
        Assert.Same(figure, timeline.GetBinding(track));
        var clip = Assert.IsType<Playable4DS>(track.Clips[0].Asset);
        Assert.Equal((10, 59), (clip.sequence4DS.firstFrame, clip.sequence4DS.lastFrame));
    }
}
