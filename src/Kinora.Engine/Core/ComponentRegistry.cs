namespace Kinora.Engine;

/// <summary>
/// The enabled components the frame loop calls. Components enabled or disabled while a phase walks the
/// list take effect after the walk, so the walk itself neither allocates nor skips anyone.
/// </summary>
internal sealed class ComponentRegistry
{
    private readonly List<Component> _running = new();
    private readonly List<Component> _toAdd = new();
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _startBatch = new();
    private int _walking;
    private bool _hasRemovals;

    public int Count => _running.Count;

    public void Enabled(Component c)
    {
        if (!c.Started) _toStart.Add(c);
        if (_walking > 0) _toAdd.Add(c);
        else _running.Add(c);
    }

    public void Disabled(Component c)
    {
        _toAdd.Remove(c);
        var i = _running.IndexOf(c);
        if (i < 0) return;
        if (_walking > 0)
        {
            // Leave a hole; the walk skips it and the list is compacted afterwards.
            _running[i] = null!;
            _hasRemovals = true;
        }
        else _running.RemoveAt(i);
    }

    /// <summary>Calls Start on everything enabled since the last time, including what those Starts enable.</summary>
    public void RunStarts()
    {
        while (_toStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_toStart);
            _toStart.Clear();
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                if (c.Started || !c.EnableCalled) continue;
                c.Started = true;
                c.CallStart();
            }
        }
        _startBatch.Clear();
    }

    public void RunUpdates()
    {
        _walking++;
        for (var i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c is not null && c.Started && c.EnableCalled) c.CallUpdate();
        }
        EndWalk();
    }

    public void RunLateUpdates()
    {
        _walking++;
        for (var i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c is not null && c.Started && c.EnableCalled) c.CallLateUpdate();
        }
        EndWalk();
    }

    private void EndWalk()
    {
        if (--_walking > 0) return;
        if (_hasRemovals)
        {
            _running.RemoveAll(static c => c is null);
            _hasRemovals = false;
        }
        if (_toAdd.Count > 0)
        {
            _running.AddRange(_toAdd);
            _toAdd.Clear();
        }
    }
}
