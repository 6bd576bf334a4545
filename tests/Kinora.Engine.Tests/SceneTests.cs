/*
 * Checks the scene life cycle: loading, unloading, the active scene, moving objects, and trees
 * that change while they are being destroyed. A load or unload is only requested by the
 * SceneManager call; Host.Step then runs the frame that carries it out. Two logs show the order of
 * what happened: _events for scene and operation callbacks, and the static Recorder.Journal for
 * component callbacks. The nested components misbehave on purpose during OnDisable or OnDestroy,
 * steered by static fields that a test sets before it triggers the destruction.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class SceneTests : HostedTest
{
    /// <summary>
    /// Filled by the handlers from the constructor and by those a test adds, in the order they run,
    /// so one comparison checks both content and order.
    /// </summary>
    private readonly List<string> _events = new();

    public SceneTests()
    {
        // The journal is static and outlives a test instance, so entries of an earlier test have
        // to go first.
        Recorder.Journal.Clear();
        SceneManager.SceneLoaded += (s, m) => _events.Add($"loaded {s.Name} {m}");
        SceneManager.SceneUnloaded += s => _events.Add($"unloaded {s.Name}");
        // Registering only stores the builder; it runs when a load of "level" is carried out.
        SceneManager.Register("level", scene =>
        {
            var root = new SceneObject("level-root");
            // The label is set after AddComponent, yet the tests expect "level.Awake": components
            // made in a scene builder wake only once the builder has labelled them.
            root.AddComponent<Recorder>().Label = "level";
            new SceneObject("level-child").Transform.SetParent(root.Transform);
        });
    }

    [Fact]
    public void Additive_load_builds_on_a_later_frame_then_notifies_then_completes()
    {
        var op = SceneManager.LoadSceneAsync("level")!;
        op.Completed += _ => _events.Add("completed");
        Assert.False(op.IsDone);
        Assert.Null(SceneManager.GetSceneByName("level"));

        // One step covers the whole sequence: build, SceneLoaded, Completed, and then the new
        // component's first Start, Update and LateUpdate.
        Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "loaded level Additive", "completed" }, _events);
        Assert.Equal(2, SceneManager.SceneCount);
        // An additive load leaves the active scene alone, so "Main" stays active beside "level".
        Assert.Equal("Main", SceneManager.GetActiveScene().Name);
        var level = SceneManager.GetSceneByName("level")!;
        Assert.Equal(new[] { "level-root" }, level.GetRootObjects().Select(o => o.Name));
        Assert.Equal(new[] { "level.Awake", "level.OnEnable", "level.Start", "level.Update@1", "level.LateUpdate@1" }, Recorder.Journal);
        Assert.NotNull(SceneObject.Find("level-child"));
    }

    [Fact]
    public void Unload_destroys_the_objects_before_the_notification_and_completion()
    {
        Host.LoadScene("other", _ => { });
        var level = Host.LoadScene("level", _ => new SceneObject("level-root").AddComponent<Recorder>().Label = "level");
        // Kept from before the unload, so the completion handler can ask whether the object is
        // already destroyed.
        var root = level.GetRootObjects()[0];
        // Drops what the two loads recorded; only the unload is compared below.
        _events.Clear();
        Recorder.Journal.Clear();

        var op = SceneManager.UnloadSceneAsync(level)!;
        op.Completed += _ => _events.Add($"completed, destroyed={root.IsDestroyed}");
        Host.Step();
        Assert.Equal(new[] { "level.OnDisable", "level.OnDestroy" }, Recorder.Journal);
        Assert.Equal(new[] { "unloaded level", "completed, destroyed=True" }, _events);
        Assert.False(level.IsLoaded);
        Assert.Equal(new[] { "Main", "other" }, Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
    }

    [Fact]
    public void A_throwing_scene_or_completion_handler_is_logged_and_the_others_still_run()
    {
        // The throwing handlers sit between the constructor's recording handlers and the "after"
        // handlers added next. An exception that ended the notification would therefore lose the
        // "after" entries.
        SceneManager.SceneLoaded += (_, _) => throw new InvalidOperationException("loaded boom");
        SceneManager.SceneUnloaded += _ => throw new InvalidOperationException("unloaded boom");
        SceneManager.SceneLoaded += (s, _) => _events.Add($"after loaded {s.Name}");
        SceneManager.SceneUnloaded += s => _events.Add($"after unloaded {s.Name}");

        var load = SceneManager.LoadSceneAsync("level")!;
        load.Completed += _ => throw new InvalidOperationException("completed boom");
        load.Completed += _ => _events.Add("completed");
        Host.Step();
        var unload = SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName("level")!)!;
        Host.Step();

        Assert.True(load.IsDone && unload.IsDone);
        Assert.Equal(["loaded level Additive", "after loaded level", "completed", "unloaded level", "after unloaded level"], _events);
        // One error each from SceneLoaded, SceneUnloaded and the load's Completed; the unload
        // operation has no handler of its own.
        Assert.Equal(3, Host.LogLines.Count(l => l.Level == LogLevel.Error && l.Text.Contains(" boom")));
        // The exceptions did not cost the loaded component its first update in that same frame.
        Assert.Contains("level.Update@1", Recorder.Journal);
    }

    [Fact]
    public void Single_load_replaces_every_scene_and_becomes_active()
    {
        new SceneObject("in-main");
        var op = SceneManager.LoadSceneAsync("level", LoadSceneMode.Single)!;
        Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal("level", SceneManager.GetActiveScene().Name);
        Assert.Null(SceneObject.Find("in-main"));
        // The old scene's unload is announced before the new scene's load.
        Assert.Equal(new[] { "unloaded Main", "loaded level Single" }, _events);
    }

    [Fact]
    public void Objects_go_to_the_active_scene_and_move_between_scenes()
    {
        var level = Host.LoadScene("level", _ => { });
        var obj = new SceneObject("mover");
        Assert.Equal("Main", obj.Scene!.Name);
        SceneManager.MoveObjectToScene(obj, level);
        Assert.Same(level, obj.Scene);
        Assert.Contains(obj, level.GetRootObjects());
        Assert.DoesNotContain(obj, SceneManager.GetSceneByName("Main")!.GetRootObjects());

        SceneManager.SetActiveScene(level);
        Assert.Same(level, new SceneObject("made-later").Scene);
    }

    [Fact]
    public void A_destroyed_object_takes_no_children_and_goes_back_into_no_scene()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        SceneObject.DestroyImmediate(parent);

        // Refused in both directions: a destroyed object can be neither parent nor child. The last
        // assertion shows that the failed calls left the live child a root of its scene.
        Assert.Throws<InvalidOperationException>(() => child.Transform.SetParent(parent.Transform));
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
        Assert.Throws<InvalidOperationException>(() => SceneManager.MoveObjectToScene(parent, SceneManager.GetActiveScene()));
        Assert.Null(SceneObject.Find("parent"));
        Assert.Contains(child, SceneManager.GetActiveScene().GetRootObjects());
    }

    /// <summary>Makes a recorded object in the active scene when it is disabled, up to a given number of times in all.</summary>
    public sealed class SpawnOnDisable : Component
    {
        /// <summary>
        /// Shared by every instance, so it limits the whole chain of spawns and not one
        /// component's.
        /// </summary>
        public static int SpawnsLeft;

        protected override void OnDisable()
        {
            // Tests the old value and then decrements. With 1 left, the first call spawns and
            // leaves 0, and the spawned object's own call returns here.
            if (SpawnsLeft-- <= 0) return;
            var spawned = new SceneObject("spawned");
            spawned.SetActive(false); // so the recorder is labelled before its first moment
            spawned.AddComponent<Recorder>().Label = "spawned";
            // Passes the behaviour on: disabling the spawned object makes the next one, until
            // SpawnsLeft runs out.
            spawned.AddComponent<SpawnOnDisable>();
            spawned.SetActive(true);
        }
    }

    /// <summary>
    /// With one spawn the unload has to clean up quietly. With 1000 the chain is expected to exceed
    /// what the unload tolerates, so an error naming the scene is required, but still nothing may
    /// be left over.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(1000, true)]
    public void Objects_made_while_a_scene_unloads_are_destroyed_with_it(int spawns, bool runaway)
    {
        // Taken before the scene exists, so the count has to come back to exactly this value.
        var running = Host.Engine.RunningComponentCount;
        var level = Host.LoadScene("spawning", _ => new SceneObject("spawner").AddComponent<SpawnOnDisable>());
        // New objects go to the active scene, so this makes the spawned ones land in the scene
        // being unloaded.
        SceneManager.SetActiveScene(level);
        SpawnOnDisable.SpawnsLeft = spawns;
        Recorder.Journal.Clear();

        var op = SceneManager.UnloadSceneAsync(level)!;
        Host.StepFrames(2);

        Assert.True(op.IsDone);
        Assert.Null(SceneObject.Find("spawned"));
        Assert.Equal(0, level.RootCount);
        Assert.Equal(running, Host.Engine.RunningComponentCount);
        Assert.DoesNotContain(Recorder.Journal, e => e.Contains("Update"));
        // Holds for the runaway case too: an object that woke also got its OnDestroy.
        Assert.Equal(Recorder.Journal.Count(e => e == "spawned.Awake"), Recorder.Journal.Count(e => e == "spawned.OnDestroy"));
        Assert.Equal(runaway, Host.LogLines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("'spawning'")));
        if (!runaway) Assert.Equal(["spawned.Awake", "spawned.OnEnable", "spawned.OnDisable", "spawned.OnDestroy"], Recorder.Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_that_leaves_its_tree_while_the_tree_is_destroyed_goes_with_it_and_is_listed_nowhere(bool toLiveParent)
    {
        var level = Host.LoadScene("leaving", _ =>
        {
            var parent = new SceneObject("parent");
            var child = new SceneObject("child");
            child.Transform.SetParent(parent.Transform, keepWorldPose: false);
            child.AddComponent<LeaveOnDestroy>();
            new SceneObject("keeper");
        });
        var keeper = SceneObject.Find("keeper")!;
        // Read by the child's OnDestroy, so it has to be set before the parent is destroyed. Null
        // makes the child try to become a root; otherwise it tries to move under the surviving
        // keeper.
        LeaveOnDestroy.To = toLiveParent ? keeper.Transform : null;
        var child = SceneObject.Find("child")!;

        SceneObject.DestroyImmediate(SceneObject.Find("parent"));

        Assert.True(child.IsDestroyed);
        Assert.Equal([keeper], level.GetRootObjects());
        Assert.Equal(0, keeper.Transform.ChildCount);
        // Unloading afterwards would expose a leftover entry for the child, as a remaining root or
        // a logged error.
        SceneManager.UnloadSceneAsync(level);
        Host.StepFrames(2);
        Assert.Equal(0, level.RootCount);
        Assert.DoesNotContain(Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void An_object_that_an_OnDestroy_moves_into_the_tree_being_destroyed_goes_with_it()
    {
        var level = Host.LoadScene("joining", _ =>
        {
            new SceneObject("parent").AddComponent<AdoptOnDestroy>();
            new SceneObject("outsider").AddComponent<Recorder>().Label = "outsider";
        });
        var outsider = SceneObject.Find("outsider")!;
        AdoptOnDestroy.Adopted = outsider.Transform;
        // Counted after loading, so it includes the two components that must go: AdoptOnDestroy on
        // the parent and the Recorder on the outsider.
        var running = Host.Engine.RunningComponentCount;

        SceneObject.DestroyImmediate(SceneObject.Find("parent"));

        Assert.True(outsider.IsDestroyed);
        Assert.Contains("outsider.OnDestroy", Recorder.Journal);
        Assert.Empty(level.GetRootObjects());
        Assert.Equal(running - 2, Host.Engine.RunningComponentCount);
    }

    /// <summary>
    /// Destroying each spawned object puts another one under the same parent, so the tree would
    /// never become empty. The destruction has to stop by itself and log an error naming the tree's
    /// root.
    /// </summary>
    [Fact]
    public void A_component_that_puts_a_new_one_into_the_tree_on_every_destroy_is_cut_off_with_an_error()
    {
        Host.LoadScene("respawning", _ =>
        {
            var parent = new SceneObject("parent");
            var spawner = new SceneObject("spawner");
            spawner.Transform.SetParent(parent.Transform, keepWorldPose: false);
            spawner.AddComponent<RespawnBesideOnDestroy>();
        });

        SceneObject.DestroyImmediate(SceneObject.Find("parent"));

        Assert.Contains(Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("'parent' still had objects put into it"));
    }

    private sealed class RespawnBesideOnDestroy : Component
    {
        protected override void OnDestroy()
        {
            // The new object starts as a root and then joins the parent of the dying one, which is
            // itself being destroyed. Carrying the same component, it repeats this when its turn
            // comes.
            var next = new SceneObject("spawned");
            next.AddComponent<RespawnBesideOnDestroy>();
            next.Transform.SetParent(Transform.Parent, keepWorldPose: false);
        }
    }

    private sealed class AdoptOnDestroy : Component
    {
        public static Transform? Adopted;

        /// <summary>
        /// Runs while this object's tree is being destroyed, so the adopted object joins a tree
        /// that is already on its way out.
        /// </summary>
        protected override void OnDestroy() => Adopted!.SetParent(Transform, keepWorldPose: false);
    }

    private sealed class LeaveOnDestroy : Component
    {
        public static Transform? To;

        protected override void OnDestroy() => Transform.SetParent(To, keepWorldPose: false);
    }

    [Fact]
    public void An_unregistered_scene_is_refused_with_an_error()
    {
        // A refusal gives null and no operation, so a caller has to check before using the result.
        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
        Assert.Contains(Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("nowhere"));
    }
}
