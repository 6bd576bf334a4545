/*
 * Checks at which point of a frame a waiting task resumes and what brings a task to an end. Each
 * test starts iterators on _owner, steps _host by hand and compares _journal, where the order of
 * entries and the frame numbers after "@" show when each piece ran. Host, the nested component,
 * adds its Update and LateUpdate entries to the same list once it has been given the journal.
 */
using System.Collections;
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class FrameTaskTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine already exists when the
    /// constructor creates the owner object.
    /// </summary>
    private readonly EngineHost _host = EngineHost.Create();
    private readonly List<string> _journal = new();
    private readonly Host _owner;

    public FrameTaskTests() => _owner = new SceneObject("owner").AddComponent<Host>();

    public void Dispose() => _host.Dispose();

    private sealed class Host : Component
    {
        /// <summary>
        /// Null until a test sets it, which keeps update and late entries out of the tests that
        /// look at tasks alone.
        /// </summary>
        public List<string>? Journal;
        protected override void Update() => Journal?.Add($"update@{Time.FrameCount}");
        protected override void LateUpdate() => Journal?.Add($"late@{Time.FrameCount}");
    }

    private IEnumerator Steps()
    {
        _journal.Add($"first@{Time.FrameCount}");
        yield return null;
        _journal.Add($"next@{Time.FrameCount}");
        yield return WaitEndOfFrame.Instance;
        _journal.Add($"endOfFrame@{Time.FrameCount}");
        yield return new WaitSeconds(0.5f);
        _journal.Add($"seconds@{Time.FrameCount}");
    }

    [Fact]
    public void Waits_resume_at_their_point_of_the_frame()
    {
        _host.Step(0.25f);
        // The journal is handed over after frame 1 has run, so no "update@1" appears. StartTask
        // runs the routine up to its first yield at once, which gives "first@1" without another
        // step.
        _owner.Journal = _journal;
        _owner.StartTask(Steps());
        Assert.Equal(new[] { "first@1" }, _journal);

        _host.StepFrames(4, 0.25f);
        Assert.Equal(new[]
        {
            "first@1",
            "update@2", "next@2", "late@2", "endOfFrame@2",
            "update@3", "late@3",
            // 0.5 s after frame 2 (time 0.5) has passed once the frame time reads 1.0.
            "update@4", "seconds@4", "late@4",
            "update@5", "late@5",
        }, _journal);
    }

    [Fact]
    public void Until_waits_for_its_condition_another_task_and_an_operation()
    {
        var gate = false;
        var op = new AsyncOperation();
        IEnumerator Gate() { yield return new WaitUntil(() => gate); _journal.Add($"gate@{Time.FrameCount}"); }
        IEnumerator Chain(FrameTask other) { yield return other; _journal.Add($"chain@{Time.FrameCount}"); yield return op; _journal.Add($"op@{Time.FrameCount}"); }

        var first = _owner.StartTask(Gate());
        _owner.StartTask(Chain(first));
        _host.StepFrames(3);
        Assert.Empty(_journal);

        // Three frames have passed, so the open gate is first seen in frame 4. The step into frame
        // 5 adds nothing, because the chain is then waiting for op, which is completed only
        // afterwards and noticed in frame 6.
        gate = true;
        _host.Step();
        _host.Step();
        // A waiter later in line resumes in the same frame its task ended.
        Assert.Equal(new[] { "gate@4", "chain@4" }, _journal);
        op.Complete();
        _host.Step();
        Assert.Equal("op@6", _journal[^1]);
    }

    [Fact]
    public void Nested_routines_run_inline_and_return_to_their_caller()
    {
        IEnumerator Inner() { _journal.Add("inner-a"); yield return null; _journal.Add("inner-b"); }
        IEnumerator Outer() { _journal.Add("outer-a"); yield return Inner(); _journal.Add("outer-b"); }
        _owner.StartTask(Outer());
        Assert.Equal(new[] { "outer-a", "inner-a" }, _journal);
        // One step yields both "inner-b" and "outer-b": the caller goes on in the frame its inner
        // routine ends, with no frame lost between them.
        _host.Step();
        Assert.Equal(new[] { "outer-a", "inner-a", "inner-b", "outer-b" }, _journal);
    }

    [Fact]
    public void Tasks_stop_by_handle_by_name_all_and_with_their_object()
    {
        IEnumerator Forever(string label) { while (true) { _journal.Add(label); yield return null; } }
        var a = _owner.StartTask(Forever("a"));
        _owner.StartTask(Forever("b"), "named");
        _owner.StartTask(Forever("c"));
        // Each task has already written its label once when it was started, so the list is emptied
        // before counting what still runs.
        _journal.Clear();

        _owner.StopTask(a);
        _owner.StopTask("named");
        _host.Step();
        Assert.Equal(new[] { "c" }, _journal);
        Assert.False(a.IsRunning);

        _owner.StopAllTasks();
        _journal.Clear();
        _host.Step();
        Assert.Empty(_journal);

        var d = _owner.StartTask(Forever("d"));
        // Deactivating the object stops its task at once, before any step. After Destroy, the task
        // is checked only once a step has passed.
        _owner.SceneObject.SetActive(false);
        Assert.False(d.IsRunning);
        _owner.SceneObject.SetActive(true);
        var e = _owner.StartTask(Forever("e"));
        SceneObject.Destroy(_owner.SceneObject);
        _host.Step();
        Assert.False(e.IsRunning);
    }

    [Fact]
    public void A_task_that_throws_ends_with_a_logged_error()
    {
        // The yield comes first so that the exception is thrown inside Step and not inside
        // StartTask. Step must survive it, and the logged error must carry the task's name.
        IEnumerator Failing() { yield return null; throw new InvalidOperationException("bad"); }
        var t = _owner.StartTask(Failing(), "failing");
        _host.Step();
        Assert.False(t.IsRunning);
        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("failing"));
    }
}
