/*
 * Tests of callback lists, which hold two kinds of callees: persistent entries that name a target
 * and a method, and listeners added at run time. Invoke runs the persistent entries first and the
 * listeners after them. The Target component writes down each call it gets, so the tests can
 * compare both order and arguments.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class CallbackListTests : HostedTest
{

    public sealed class Target : Component
    {
        /// <summary>
        /// Shared by the wired methods and the runtime listeners of the tests, so one list shows
        /// the order across both kinds.
        /// </summary>
        public readonly List<string> Calls = new();
        public void Plain() => Calls.Add("plain");
        public void WithText(string text) => Calls.Add("text " + text);
        public void WithNumber(float value) => Calls.Add("number " + value);
    }

    [Fact]
    public void Wired_entries_run_first_in_order_then_runtime_listeners()
    {
        var target = new SceneObject().AddComponent<Target>();
        var list = new CallbackList();
        list.Persistent.Add(new PersistentCall { Target = target, MethodName = nameof(Target.Plain) });
        list.Persistent.Add(new PersistentCall { Target = target, MethodName = nameof(Target.WithText), Argument = "fixed" });
        list.AddListener(() => target.Calls.Add("runtime"));
        list.Invoke();
        Assert.Equal(new[] { "plain", "text fixed", "runtime" }, target.Calls);

        // Removes the runtime listeners only; the two wired entries run again below.
        list.RemoveAllListeners();
        target.Calls.Clear();
        list.Invoke();
        Assert.Equal(new[] { "plain", "text fixed" }, target.Calls);
    }

    [Fact]
    public void A_one_argument_list_hands_its_argument_to_dynamic_entries()
    {
        var target = new SceneObject().AddComponent<Target>();
        var list = new CallbackList<float>();
        // Both entries call the same method but differ in where the value comes from. This one
        // passes on the 0.5 given to Invoke, while the next ignores it and uses its own fixed 2.
        list.Persistent.Add(new PersistentCall { Target = target, MethodName = nameof(Target.WithNumber), PassEventArgument = true });
        list.Persistent.Add(new PersistentCall { Target = target, MethodName = nameof(Target.WithNumber), Argument = 2f });
        float seen = 0;
        list.AddListener(v => seen = v);
        list.Invoke(0.5f);
        Assert.Equal(new[] { "number 0.5", "number 2" }, target.Calls);
        Assert.Equal(0.5f, seen);
    }

    /// <summary>
    /// The two bad entries stand before the good one, so "plain" and "runtime" are recorded only if
    /// each failure is contained. The log must hold two errors, one for each bad entry.
    /// </summary>
    [Fact]
    public void An_entry_that_cannot_be_called_is_logged_and_the_later_entries_still_run()
    {
        var target = new SceneObject().AddComponent<Target>();
        var list = new CallbackList();
        list.Persistent.Add(new PersistentCall { Target = target, MethodName = nameof(Component.GetComponent) }); // generic only
        list.Persistent.Add(new PersistentCall { Target = target.SceneObject, MethodName = nameof(SceneObject.AddComponent) });
        list.Persistent.Add(new PersistentCall { Target = target, MethodName = nameof(Target.Plain) });
        list.AddListener(() => target.Calls.Add("runtime"));

        list.Invoke();

        Assert.Equal(["plain", "runtime"], target.Calls);
        Assert.Equal(2, Host.LogLines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_destroyed_target_is_skipped_and_a_missing_method_is_logged()
    {
        var target = new SceneObject().AddComponent<Target>();
        var list = new CallbackList();
        list.Persistent.Add(new PersistentCall { Target = target, MethodName = "Nope" });
        list.Invoke();
        Assert.Contains(Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("Nope"));

        // The same entry now names a method that exists, so the destroyed target is the only
        // reason left for it not to run. This also needs the list to look at the entry anew and
        // not remember the earlier failure.
        list.Persistent[0].MethodName = nameof(Target.Plain);
        SceneObject.DestroyImmediate(target.SceneObject);
        list.Invoke();
        // The destroyed component is still an ordinary object in memory, so its record can be
        // read.
        Assert.Empty(target.Calls);
    }
}
