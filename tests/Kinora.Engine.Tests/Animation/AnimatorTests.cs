/*
 * Checks how an animator turns controller layers, states and curves into poses. Animated builds a
 * three-level figure, the tests step the host by fixed frames, and expected values follow from
 * linear curves at the clip time reached. Play, Stop and Speed change playback between steps, and
 * the pose is written during a step. Problems such as a missing target or state are checked
 * through the host's log.
 */
using System.Numerics;
using Kinora.Engine.Animation;

namespace Kinora.Engine.Tests.Animation;

public sealed class AnimatorTests : HostedTest
{
    private const float Delta = 0.125f;

    /// <summary>
    /// Builds Figure/Arm/Hand with a Glow on Figure and on Hand but none on Arm, so curve paths are
    /// relative to the animator's object and an empty path means that object itself.
    /// </summary>
    private (Animator Animator, SceneObject Root) Animated(AnimatorController controller, float speed = 1f)
    {
        var root = new SceneObject("Figure");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, keepWorldPose: false);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(arm.Transform, keepWorldPose: false);
        hand.AddComponent<Glow>();
        root.AddComponent<Glow>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Speed = speed;
        return (animator, root);
    }

    [Fact]
    public void Curves_write_transform_axes_and_float_fields_of_the_object_and_its_descendants()
    {
        var clip = Clips.Make("reach", 1f, false,
            Clips.Line("position.x", 0f, 2f),
            Clips.Line("rotation.y", 0f, 90f, path: "Arm"),
            Clips.Line("scale.z", 1f, 3f, path: "Arm/Hand"),
            Clips.Line("Intensity", 0f, 8f, path: "Arm/Hand", component: "Glow"),
            Clips.Line("_hidden", 0f, 4f, component: "Glow"));
        var (_, root) = Animated(Clips.Controller(Clips.Layer("Base", ("Reach", clip))));
        // No curve drives y or z, so 5 and 7 must still be there after playback: writing one axis
        // keeps the others.
        root.Transform.LocalPosition = new Vector3(0f, 5f, 7f);
        var arm = root.Transform.GetChild(0);
        var hand = arm.GetChild(0);

        // Four frames reach 0.5 s, the middle of each line: x is 1 of 2, the rotation 45 of 90,
        // and scale z is 2 on its way from 1 to 3.
        Host.StepFrames(4, Delta);

        Assert.Equal(new Vector3(1f, 5f, 7f), root.Transform.LocalPosition);
        Assert.Equal(45f, arm.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(1f, 1f, 2f), hand.LocalScale);
        Assert.Equal(4f, hand.SceneObject.GetComponent<Glow>()!.Intensity, 4);
        Assert.Equal(2f, root.GetComponent<Glow>()!.Hidden, 4);

        // A clip that does not loop holds its last pose.
        Host.StepFrames(12, Delta);
        Assert.Equal(2f, root.Transform.LocalPosition.X, 4);
        Assert.Equal(8f, hand.SceneObject.GetComponent<Glow>()!.Intensity, 4);
    }

    [Fact]
    public void Curves_on_what_is_not_there_are_skipped_with_a_warning_and_the_rest_play()
    {
        // Only the first curve can be applied. The others name an axis that does not exist, a
        // missing child, a missing component and a field that is a list.
        var clip = Clips.Make("odd", 1f, false,
            Clips.Line("position.x", 0f, 2f),
            Clips.Line("position.w", 0f, 1f),
            Clips.Line("position.x", 0f, 1f, path: "Leg"),
            Clips.Line("Intensity", 0f, 1f, component: "Lamp"),
            Clips.Line("Heard", 0f, 1f, component: "Glow"));
        var (_, root) = Animated(Clips.Controller(Clips.Layer("Base", ("Odd", clip))));

        Host.StepFrames(4, Delta);

        Assert.Equal(1f, root.Transform.LocalPosition.X, 4);
        var warnings = Host.LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();
        // Four bad curves over four frames give four warnings, not sixteen, so a bad curve is
        // reported once and not on every frame.
        Assert.Equal(4, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("there is no object \"Leg\""));
        Assert.Contains(warnings, w => w.Contains("\"Figure\" has no Lamp"));
        Assert.Contains(warnings, w => w.Contains("Glow has no authored float field \"Heard\""));
    }

    [Fact]
    public void States_are_played_by_name_on_layers_and_a_later_layer_wins()
    {
        var walk = Clips.Make("walk", 1f, true, Clips.Line("position.x", 0f, 1f));
        var wave = Clips.Make("wave", 1f, true, Clips.Line("position.x", 10f, 20f), Clips.Line("position.y", 0f, 4f));
        var jump = Clips.Make("jump", 1f, true, Clips.Line("position.z", 0f, 8f));
        // Idle has no clip, so the later layer writes nothing at first and the x from Walk shows
        // through.
        var (animator, root) = Animated(Clips.Controller(
            Clips.Layer("Legs", ("Walk", walk), ("Jump", jump)),
            Clips.Layer("Arms", ("Idle", null!), ("Wave", wave))));

        Host.StepFrames(2, Delta);
        Assert.Equal(("Walk", "Idle"), (animator.GetCurrentStateName(0), animator.GetCurrentStateName(1)));
        Assert.Equal(0.25f, root.Transform.LocalPosition.X, 4);

        // With no layer given, the name is looked up across the layers and found on the second.
        // Wave starts from its beginning, so two frames later x is 10 + 10 × 0.25 = 12.5 and y is
        // 1.
        animator.Play("Wave");
        Host.StepFrames(2, Delta);
        Assert.Equal("Wave", animator.GetCurrentStateName(1));
        // Both layers write x; the arms layer comes later and wins. y only the arms write.
        Assert.Equal(new Vector3(12.5f, 1f, 0f), root.Transform.LocalPosition);

        animator.Play("Jump", 0, 0.5f);
        // A step of zero length still applies the pose but adds no time, so z is exactly half of
        // 8.
        Host.Step(0f);
        Assert.Equal(4f, root.Transform.LocalPosition.Z, 4);

        // Clears earlier lines so that the log can be compared whole, in call order.
        Host.LogSink.Clear();
        animator.Play("Wave", 0);
        animator.Play("Fly");
        animator.Play("Walk", 2);
        Assert.Equal(
            ["Animator on \"Figure\" has no state \"Wave\" on layer 0.", "Animator on \"Figure\" has no state \"Fly\".", "Animator on \"Figure\" has no layer 2."],
            Host.LogTexts);
        // The three refused calls left both layers in the states they were playing.
        Assert.Equal(("Jump", "Wave"), (animator.GetCurrentStateName(0), animator.GetCurrentStateName(1)));
    }

    [Fact]
    public void Speed_zero_freezes_and_playing_the_current_state_on_any_layer_sets_every_layers_time()
    {
        // The lengths differ so that normalized time can be told from seconds: 0.25 is 0.5 s of
        // the slide, giving x 2.5, but 1 s of the lift, giving y 1.
        var slide = Clips.Make("slide", 2f, false, Clips.Line("position.x", 0f, 10f, 2f));
        var lift = Clips.Make("lift", 4f, true, Clips.Line("position.y", 0f, 4f, 4f));
        var (animator, root) = Animated(Clips.Controller(Clips.Layer("A", ("Slide", slide)), Clips.Layer("B", ("Lift", lift))), speed: 0f);

        Host.StepFrames(10, Delta);
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);

        // A null name with layer -1 keeps each layer's current state and moves all of them to the
        // given normalized time.
        animator.Play(null, -1, 0.25f);
        // The pose follows in the next animation step, not at the call.
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);
        Host.StepFrames(3, Delta);
        Assert.Equal(new Vector3(2.5f, 1f, 0f), root.Transform.LocalPosition);
        Assert.Equal(0.25f, animator.GetNormalizedTime(1), 4);

        // Naming layer 1 moves the lift alone, to 3 s of its 4, and x stays at 2.5.
        animator.Play(null, 1, 0.75f);
        Host.Step(Delta);
        Assert.Equal(new Vector3(2.5f, 3f, 0f), root.Transform.LocalPosition);

        // Twice as fast: the looping lift comes round to its start as the slide reaches three quarters.
        animator.Speed = 2f;
        // Half a second at speed 2 adds 1 s of clip time: the slide goes from 0.5 s to 1.5 s, so x
        // is 7.5, and the lift goes from 3 s to 4 s, where it wraps to 0.
        Host.StepFrames(4, Delta);
        Assert.Equal(new Vector3(7.5f, 0f, 0f), root.Transform.LocalPosition, new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void Stop_holds_the_pose_until_play_starts_the_state_over()
    {
        var slide = Clips.Make("slide", 1f, false, Clips.Line("position.x", 0f, 8f));
        var (animator, root) = Animated(Clips.Controller(Clips.Layer("A", ("Slide", slide))));
        Host.StepFrames(2, Delta);
        animator.Stop();
        Host.StepFrames(3, Delta);
        Assert.False(animator.IsPlaying);
        // Two frames gave 0.25 × 8 = 2, and the three frames after Stop added nothing.
        Assert.Equal(2f, root.Transform.LocalPosition.X, 4);

        animator.Play(null, -1);
        Host.Step(Delta);
        Assert.True(animator.IsPlaying);
        // One frame from the start gives 1; resuming from the held time would have given 3.
        Assert.Equal(1f, root.Transform.LocalPosition.X, 4);
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equal values must share a hash code, and values within a tolerance cannot be sorted into
        /// buckets reliably, so all of them get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
