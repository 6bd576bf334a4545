using System.Collections;

namespace Kinora.Engine;

/// <summary>Holds the running frame tasks and resumes them at their point of the frame.</summary>
internal sealed class TaskScheduler
{
    private readonly List<FrameTask> _tasks = new();
    private readonly EngineCore _engine;

    public TaskScheduler(EngineCore engine) => _engine = engine;

    public int Count => _tasks.Count;

    public FrameTask Start(Component owner, IEnumerator routine, string? name)
    {
        var task = new FrameTask(owner, routine, name);
        if (owner.IsDestroyed || !owner.SceneObject.IsLive)
        {
            // Like the platform: an inactive object cannot run tasks.
            Log.Error($"Frame task {name ?? "(unnamed)"} could not start: \"{owner.Name}\" is inactive.");
            task.Stop();
            return task;
        }
        _tasks.Add(task);
        task.Step(_engine.Time.FrameCount, _engine.Time.TimeSinceStart);
        return task;
    }

    public void Stop(FrameTask? task) => task?.Stop();

    public void StopByName(Component owner, string name)
    {
        foreach (var t in _tasks)
            if (t.Owner == owner && t.Name == name) t.Stop();
    }

    public void StopAll(Component owner)
    {
        for (var i = 0; i < _tasks.Count; i++)
            if (_tasks[i].Owner == owner) _tasks[i].Stop();
    }

    /// <summary>Resumes every task whose wait is over; tasks started during this walk wait for the next frame.</summary>
    public void ResumeDue()
    {
        var frame = _engine.Time.FrameCount;
        var now = _engine.Time.TimeSinceStart;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t.IsDue(now)) t.Step(frame, now);
        }
        Prune();
    }

    public void ResumeEndOfFrame()
    {
        var frame = _engine.Time.FrameCount;
        var now = _engine.Time.TimeSinceStart;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t.WaitsForEndOfFrame) t.Step(frame, now);
        }
        Prune();
    }

    private void Prune() => _tasks.RemoveAll(static t => !t.IsRunning);
}
