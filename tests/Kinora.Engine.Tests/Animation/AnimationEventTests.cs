/*
 * Checks when animation events fire and which components receive them. Figure builds an object
 * with two Glow components and an animator playing a single state; the tests then step frames and
 * read each Glow's Heard list, which grows over the whole test, so later expectations include the
 * earlier calls. Failed deliveries are read from the host's log.
 */
using Kinora.Engine.Animation;

namespace Kinora.Engine.Tests.Animation;

public sealed class AnimationEventTests : HostedTest
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frames land exactly on event times such
    /// as 0.25.
    /// </summary>
    private const float Delta = 0.125f;

    /// <summary>
    /// Fills all the parameter kinds, mostly with defaults; the receiving method's parameter type
    /// decides which one is passed on.
    /// </summary>
    private static AnimationEvent At(float time, string function, float f = 0f, int i = 0, string s = "", DataAsset? asset = null) =>
        new() { Time = time, FunctionName = function, FloatParameter = f, IntParameter = i, StringParameter = s, ObjectReferenceParameter = asset };

    private (Animator Animator, Glow First, Glow Second) Figure(bool loop, float speed, params AnimationEvent[] events)
    {
        var clip = Clips.Make("clip", 1f, loop);
        clip.Events.AddRange(events);
        var obj = new SceneObject("Figure");
        var first = obj.AddComponent<Glow>();
        var second = obj.AddComponent<Glow>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Clips.Controller(Clips.Layer("Base", ("Play", clip)));
        animator.Speed = speed;
        return (animator, first, second);
    }

    [Fact]
    public void Events_call_the_method_on_every_component_with_the_parameter_it_takes_once_per_pass()
    {
        var signal = DataAsset.Create<Cue>("door");
        var (_, first, second) = Figure(loop: true, speed: 1f,
            At(0.75f, "Say", s: "hi"),
            At(0f, "Blink"),
            At(0.25f, "Dim", f: 0.5f),
            At(0.25f, "Count", i: 3),
            At(0.5f, "Raise", asset: signal));

        // Clip time is now exactly 0.25. The events at 0 and 0.25 have both fired, in time order
        // although listed otherwise, and the two at 0.25 keep their list order.
        Host.StepFrames(2, Delta);
        Assert.Equal(["Blink", "Dim 0.5", "Count 3"], first.Heard);
        Assert.Equal(first.Heard, second.Heard);

        // Round the loop: the end passes, then the start again.
        Host.StepFrames(8, Delta);
        // Ten frames make 1.25 s, so the second pass has again reached 0.25 and no event at the
        // seam was lost or doubled.
        Assert.Equal(["Blink", "Dim 0.5", "Count 3", "Raise door", "Say hi", "Blink", "Dim 0.5", "Count 3"], first.Heard);
    }

    [Fact]
    public void At_speed_zero_moves_forwards_pass_the_events_between_and_a_move_back_passes_none()
    {
        var (animator, first, _) = Figure(loop: false, speed: 0f, At(0.2f, "Blink"), At(0.4f, "Say", s: "mid"), At(0.9f, "Say", s: "end"));
        Host.Step(Delta);
        Assert.Empty(first.Heard);

        // The jump from 0 to 0.5 sweeps over 0.2 and 0.4 but not 0.9, and the events come with the
        // next step.
        animator.Play(null, -1, 0.5f);
        Host.Step(Delta);
        Assert.Equal(["Blink", "Say mid"], first.Heard);

        animator.Play(null, -1, 0.3f);
        Host.Step(Delta);
        animator.Play(null, -1, 0.45f);
        Host.Step(Delta);
        // Going back to 0.3 fires nothing, but it puts 0.4 ahead again, so moving on to 0.45 fires
        // "mid" a second time.
        Assert.Equal(["Blink", "Say mid", "Say mid"], first.Heard);

        // A clip that does not loop passes its events once, however long it holds the end.
        animator.Speed = 1f;
        Host.StepFrames(10, Delta);
        Assert.Equal(["Blink", "Say mid", "Say mid", "Say end"], first.Heard);
    }

    [Fact]
    public void A_failing_receiver_or_one_missing_is_logged_and_playback_goes_on()
    {
        var (_, first, second) = Figure(loop: false, speed: 1f, At(0.1f, "Fail"), At(0.2f, "Nobody"), At(0.3f, "Blink"));
        Host.StepFrames(3, Delta);

        Assert.Equal(["Blink"], first.Heard);
        Assert.Equal(["Blink"], second.Heard);
        var errors = Host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        // Fail throws on both Glows, which gives two errors, and Nobody adds one for the whole
        // event rather than one for each component.
        Assert.Equal(3, errors.Length);
        Assert.Equal(2, errors.Count(e => e.StartsWith("Animation event Glow.Fail failed: System.InvalidOperationException: broken receiver")));
        Assert.Contains("Animation event \"Nobody\" of clip \"clip\" on \"Figure\" has no receiver.", errors);
    }
}
