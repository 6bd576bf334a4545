/*
 * Checks that Sync4DS keeps sounds and animators at the frame its player shows. SyncedFigure
 * builds a paused figure with one sound, HoldAt fixes a frame, and a host step lets the
 * synchroniser act. The animator tests seek a paused player and read the resulting pose. A
 * separate class checks that cloning a figure redirects these references to the clone's own
 * components.
 */
using Kinora.Engine;
using Kinora.Engine.Animation;
using Kinora.Volumetric;

namespace Kinora.App.Tests.Volumetric;

public class Sync4DSTests
{
    /// <summary>
    /// Samples per second. At the sequence's 30 frames per second one frame lasts 1600 samples.
    /// </summary>
    private const int Rate = 48000;

    /// <summary>A paused figure of sixty frames with one sound source of the given length, and its synchroniser.</summary>
    private sealed class SyncedFigure : IDisposable
    {
        public readonly PlayerRig Rig = new(LongSequence.SixtyFrames, p => p.AutoPlay = false);
        public readonly AudioSource Sound;
        public readonly Sync4DS Sync;

        public SyncedFigure(int startOnFrame, float clipSeconds = 2)
        {
            Sound = Rig.Figure.AddComponent<AudioSource>();
            // A silent clip, as only positions are checked: 2 seconds make 96000 samples.
            Sound.Clip = AudioClip.Create("tone", 1, Rate, new float[(int)(clipSeconds * Rate)]);
            Sync = Rig.Figure.AddComponent<Sync4DS>();
            Sync._audioSources = [new AudioSource4DS { audioSource = Sound, startOnFrame = startOnFrame }];
            // The source list is assigned after the component was added, so validation is called
            // by hand before the first step. That step has zero length and moves no clock.
            Sync.OnValidate();
            Rig.Host.Step(0);
        }

        /// <summary>Shows a frame and lets the player count as playing without the library moving on from it.</summary>
        public void HoldAt(int frame)
        {
            Rig.Player.GotoFrame(frame);
            Assert.Equal(frame, Rig.Player.CurrentFrame);
            // Set directly and not through Play, which would start the poll task and let the frame
            // move on. The seek comes first, so the synchroniser meets the right frame once the
            // flag is up.
            Rig.Player.IsPlaying = true;
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The expected sample is the number of frames since startOnFrame times 1600: 45 - 30 gives
    /// 24000, and 44 - 0 gives 70400. The quarter-second clip has only 12000 samples, so frame 45
    /// lies beyond its end.
    /// </summary>
    [Theory]
    [InlineData(45, 30, 2f, true, 24000)]   // half a second into the clip
    [InlineData(30, 30, 2f, true, 0)]
    [InlineData(29, 30, 2f, false, 0)]      // the clip has not begun
    [InlineData(45, 30, 0.25f, false, 0)]   // a clip shorter than the sequence is over and just stops
    [InlineData(44, 0, 2f, true, 70400)]
    public void Each_source_plays_the_sample_of_the_sequence_frame(int frame, int startOnFrame, float clipSeconds, bool playing, int sample)
    {
        using var figure = new SyncedFigure(startOnFrame, clipSeconds);
        figure.HoldAt(frame);

        figure.Rig.Host.Step(0);

        Assert.Equal(playing, figure.Sound.IsPlaying);
        Assert.Equal(sample, figure.Sound.TimeSamples);
        Assert.DoesNotContain(figure.Rig.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// At 48000 samples per second 80 ms are 3840 samples, which stay. 120 ms are 5760 and are put
    /// back to 24000, so the tolerance lies between the two, in both directions.
    /// </summary>
    [Theory]
    [InlineData(80, 24000 + 3840)]
    [InlineData(-80, 24000 - 3840)]
    [InlineData(120, 24000)]
    [InlineData(-120, 24000)]
    public void Drift_within_the_tolerance_is_left_alone_and_beyond_it_set_back(int driftMs, int expected)
    {
        using var figure = new SyncedFigure(startOnFrame: 30);
        figure.HoldAt(45);
        figure.Rig.Host.Step(0);
        Assert.Equal(24000, figure.Sound.TimeSamples);

        figure.Sound.TimeSamples = 24000 + driftMs * Rate / 1000;
        // A step of zero length, so any change in position is the synchroniser's correction and
        // not playback.
        figure.Rig.Host.Step(0);

        Assert.Equal(expected, figure.Sound.TimeSamples);
        Assert.True(figure.Sound.IsPlaying);
    }

    [Fact]
    public void A_paused_player_pauses_the_sound_which_comes_back_at_its_sample()
    {
        using var figure = new SyncedFigure(startOnFrame: 30);
        figure.HoldAt(45);
        figure.Rig.Host.Step(0);
        Assert.True(figure.Sound.IsPlaying);

        figure.Rig.Player.Play(false);
        figure.Rig.Host.Step(0.5f);
        Assert.False(figure.Sound.IsPlaying);
        // The position is taken after the pause took effect. Another half second must then leave
        // it unchanged.
        var pausedAt = figure.Sound.TimeSamples;
        figure.Rig.Host.Step(0.5f);
        Assert.Equal(pausedAt, figure.Sound.TimeSamples);

        // Playing again after a seek: the source is moved to the new frame's sample first, then started.
        figure.HoldAt(54);
        figure.Rig.Host.Step(0);
        Assert.True(figure.Sound.IsPlaying);
        // Frame 54 is 24 frames past the start frame: 24 * 48000 / 30 = 38400.
        Assert.Equal(24 * Rate / 30, figure.Sound.TimeSamples);
    }

    [Fact]
    public void A_stall_of_the_main_thread_moves_sound_and_sequence_alike_and_needs_no_correction()
    {
        using var figure = new SyncedFigure(startOnFrame: 0);
        var (rig, sound) = (figure.Rig, figure.Sound);
        rig.Player.Play(true);
        Assert.True(rig.StepUntil(() => sound.IsPlaying && rig.Player.CurrentFrame >= 10));
        // The rig steps faster than real time; start the stall from sound and sequence in step.
        sound.TimeSamples = figure.Sync.SeqToClipSample(sound, rig.Player.CurrentFrame);
        // Read after the position was set by hand, so that this move is not mistaken for a
        // correction.
        var seeks = sound.SeekCount;

        // The sleep lets the library's clock run on for real, and the step then moves the host by
        // the same 0.2 s. If only one side moved, the drift would be about 0.2 s, twice the limit
        // below.
        Thread.Sleep(200);
        rig.Host.Step(0.2f);

        Assert.Equal(seeks, sound.SeekCount);
        var drift = figure.Sync.DriftSeconds(figure.Sync._audioSources[0], sound.Clip!, rig.Player.Framerate);
        Assert.InRange(drift, -0.1, 0.1);
    }

    /// <summary>An animator whose one state moves the object from x 0 to x 10 over a one-second clip.</summary>
    private static Animator Animated(PlayerRig rig)
    {
        // The object's x is ten times the normalized time, so a position reads directly as
        // progress: 0.4 puts it at 4.
        var clip = DataAsset.Create<AnimationClip>("Walk");
        clip.Curves.Add(new AnimationCurve("position.x", new Keyframe(0, 0), new Keyframe(1, 10)));
        var controller = DataAsset.Create<AnimatorController>("Figure");
        controller.Layers.Add(new AnimatorLayer { Name = "Base", States = [new AnimatorState { Name = "Walk", Clip = clip }] });
        var holder = new SceneObject("Animated");
        var animator = holder.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void Animators_stand_still_by_themselves_and_follow_every_new_frame()
    {
        using var rig = new PlayerRig(GeneratedSequence.WriteTemp(), p => p.AutoPlay = false);
        var animator = Animated(rig);
        var sync = rig.Figure.AddComponent<Sync4DS>();
        // The second entry has no animator and must be passed over without upsetting the first.
        sync._animationSources = [new AnimationSource4DS { animationSource = animator }, new AnimationSource4DS()];
        rig.Host.Step();
        Assert.Equal(0, animator.Speed);

        // Six frames: frame 2 is two fifths of the way from the first frame to the last.
        rig.Player.GotoFrame(2);
        rig.Host.Step();
        Assert.Equal(0.4f, animator.GetNormalizedTime(0), 4);
        Assert.Equal(4f, animator.Transform.Position.X, 4);
        // With speed 0 the pose may not creep on, however many frames pass without a new upload.
        rig.Host.StepFrames(30);
        Assert.Equal(4f, animator.Transform.Position.X, 4);

        rig.Player.GotoFrame(5);
        rig.Host.Step();
        Assert.Equal(10f, animator.Transform.Position.X, 4);

        // Once the synchroniser is gone, a seek to frame 0 must leave the animator at 10. It would
        // go to 0 if the component were still listening to the player.
        Component.Destroy(sync);
        rig.Host.Step();
        rig.Player.GotoFrame(0);
        rig.Host.StepFrames(2);
        Assert.Equal(10f, animator.Transform.Position.X, 4);
    }

    [Fact]
    public void A_one_frame_sequence_puts_its_animators_at_the_start()
    {
        // With one frame the distance from first to last is zero, so progress cannot be had by
        // dividing by it. The start, 0, is expected instead.
        using var rig = new PlayerRig(LongSequence.OneFrame, p => p.AutoPlay = false);
        var animator = Animated(rig);
        rig.Figure.AddComponent<Sync4DS>()._animationSources = [new AnimationSource4DS { animationSource = animator }];
        rig.Host.Step();

        rig.Player.GotoFrame(0);
        rig.Host.Step();

        Assert.Equal(0f, animator.GetNormalizedTime(0));
        Assert.Equal(0f, animator.Transform.Position.X);
    }
}

public class Sync4DSCloneTests
{
    [Fact]
    public void A_cloned_figure_keeps_its_own_sound_source_and_animator()
    {
        using var host = EngineHost.Create();
        var template = SceneObject.CreateTemplate("Figure");
        var sound = template.AddComponent<AudioSource>();
        var animator = template.AddComponent<Animator>();
        var sync = template.AddComponent<Sync4DS>();
        sync._audioSources = [new AudioSource4DS { audioSource = sound, startOnFrame = 12 }];
        sync._animationSources = [new AnimationSource4DS { animationSource = animator }];

        var clone = SceneObject.Instantiate(template);
        var cloned = clone.GetComponent<Sync4DS>()!;

        // References inside the template must point to the matching components of the clone, or
        // the clone would steer the template's sound.
        Assert.Same(clone.GetComponent<AudioSource>(), cloned._audioSources[0].audioSource);
        Assert.Equal(12, cloned._audioSources[0].startOnFrame);
        // The entry itself is a separate object too, so changing one figure's start frame leaves
        // the other's alone.
        Assert.NotSame(sync._audioSources[0], cloned._audioSources[0]);
        Assert.Same(clone.GetComponent<Animator>(), cloned._animationSources[0].animationSource);
    }
}
