/*
 * Pins down when a component's Awake, OnEnable, Start, Update, LateUpdate, OnDisable and OnDestroy
 * run as its object is activated, disabled or destroyed. Recorder adds each call to one shared
 * journal as label, moment and, for the per-frame moments, frame number, and the tests compare
 * that list with the exact order they expect. Frames pass only when a test calls Host.Step, so a
 * journal entry can be tied to the step that caused it. Two small components at the end supply
 * what Recorder can't: one throws from Update, the other asks for a destroy from inside OnDestroy.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class ComponentMomentTests : HostedTest
{

    /// <summary>
    /// The journal is reached through the type, so entries outlive a test. xUnit builds a new
    /// instance for each test, which makes this constructor the place to empty it.
    /// </summary>
    public ComponentMomentTests() => Recorder.Journal.Clear();

    [Fact]
    public void Moments_run_in_order_across_frames_and_follow_activation_and_destruction()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>().Label = "a";
        // Awake and OnEnable run at once; the label set afterwards shows from Start on.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();

        Host.Step();
        Host.Step();
        Assert.Equal(new[] { "a.Start", "a.Update@1", "a.LateUpdate@1", "a.Update@2", "a.LateUpdate@2" }, Recorder.Journal);

        Recorder.Journal.Clear();
        // The frame stepped while the object is inactive is frame 3. It leaves no Update entry but
        // still counts, so the next one reads Update@4. Reactivation gives OnEnable without a
        // second Awake or Start.
        obj.SetActive(false);
        Host.Step();
        obj.SetActive(true);
        Host.Step();
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update@4", "a.LateUpdate@4" }, Recorder.Journal);

        Recorder.Journal.Clear();
        // Destroy only marks the object: IsDestroyed is still false here, and the object gets its
        // whole fifth frame before OnDisable and OnDestroy follow.
        SceneObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        Host.Step();
        Assert.Equal(new[] { "a.Update@5", "a.LateUpdate@5", "a.OnDisable", "a.OnDestroy" }, Recorder.Journal);
        Assert.True(obj.IsDestroyed);
        Assert.False(obj.IsAlive());
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void A_component_on_an_inactive_parent_wakes_only_when_the_parent_activates()
    {
        var parent = new SceneObject("parent");
        // The parent must be inactive before the child gets its component, or Awake would run
        // inside AddComponent. The delay is also why the label is in place for Awake, giving
        // "c.Awake" and not "r.Awake".
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Label = "c";
        Host.Step();
        Assert.Empty(Recorder.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Frame 1 went by while the child slept, so its first Update carries number 2, in the same
        // frame as Start.
        Host.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update@2", "c.LateUpdate@2" }, Recorder.Journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_calls_but_not_its_siblings()
    {
        var obj = new SceneObject("o");
        var first = obj.AddComponent<Recorder>();
        first.Label = "first";
        var second = obj.AddComponent<Recorder>();
        second.Label = "second";
        Host.Step();
        Recorder.Journal.Clear();

        first.Enabled = false;
        Host.Step();
        Assert.Equal(new[] { "first.OnDisable", "second.Update@2", "second.LateUpdate@2" }, Recorder.Journal);
    }

    [Fact]
    public void A_component_that_throws_is_logged_and_the_others_still_run()
    {
        var obj = new SceneObject("o");
        // The thrower is added ahead of the recorder, so the later entry "after.Update@1" shows
        // that its exception doesn't end the frame for other components.
        obj.AddComponent<Thrower>();
        obj.AddComponent<Recorder>().Label = "after";
        Host.Step();
        Assert.Contains("after.Update@1", Recorder.Journal);
        Assert.Contains(Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("Thrower.Update"));
    }

    [Fact]
    public void Destroying_a_component_alone_keeps_its_object()
    {
        var obj = new SceneObject("o");
        var r = obj.AddComponent<Recorder>();
        Host.Step();
        Recorder.Journal.Clear();
        // As with an object, the component gets one more frame before it goes, hence Update@2
        // ahead of OnDisable.
        SceneObject.Destroy(r);
        Host.Step();
        Assert.True(r.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Equal(new[] { "r.Update@2", "r.LateUpdate@2", "r.OnDisable", "r.OnDestroy" }, Recorder.Journal);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    [InlineData("parent")]
    public void A_destroy_asked_for_from_OnDestroy_of_the_same_tree_runs_it_once(string what)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var destroyer = child.AddComponent<DestroyerOnDestroy>();
        destroyer.Target = what;
        Host.Step();

        // DestroyImmediate runs OnDestroy before it returns, so the asserts need no further step.
        // The nested request arrives while this call is still on the stack.
        SceneObject.DestroyImmediate(child);

        Assert.Equal(1, destroyer.Calls);
        Assert.True(child.IsDestroyed);
        Assert.Equal(what == "parent", parent.IsDestroyed);
    }

    private sealed class DestroyerOnDestroy : Component
    {
        public string Target = "";
        public int Calls;

        protected override void OnDestroy()
        {
            // Counted before the nested destroy, so a second entry into OnDestroy would show as 2.
            Calls++;
            switch (Target)
            {
                case "object": SceneObject.DestroyImmediate(SceneObject); break;
                case "component": SceneObject.DestroyImmediate(this); break;
                // Takes the "parent" case. It relies on the child still being attached to its
                // parent while OnDestroy runs.
                default: SceneObject.DestroyImmediate(Transform.Parent!.SceneObject); break;
            }
        }
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
