/*
 * Runs a routine as a stack of nested iterators, advancing the top one until it yields something
 * that is not an iterator, which becomes the wait. The scheduler checks IsDue, or
 * WaitsForEndOfFrame in its end-of-frame pass, and then calls Step. The task ends when the stack
 * runs empty, Stop is called or its code throws, and the scheduler then prunes it.
 */
using System.Collections;

namespace Kinora.Engine;

/// <summary>A routine owned by a component that stops at a wait and goes on when the frame loop resumes it.</summary>
public sealed class FrameTask
{
    private readonly Stack<IEnumerator> _routines = new();
    private object? _wait;
    private float _resumeAt;
    private int _lastStepFrame = -1;

    internal FrameTask(Component owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        _routines.Push(routine);
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;

    internal bool WaitsForEndOfFrame => IsRunning && _wait is WaitEndOfFrame;

    internal void Stop()
    {
        IsRunning = false;
        _routines.Clear();
        _wait = null;
    }

    internal bool IsDue(float now)
    {
        if (!IsRunning) return false;
        // A yielded value of an unknown type acts like null and is due at the next check;
        // end-of-frame waits are left to the scheduler's other pass.
        return _wait switch
        {
            null => true,
            WaitSeconds => now >= _resumeAt,
            WaitEndOfFrame => false,
            WaitUntil u => Check(u.Condition, true),
            WaitWhile w => Check(w.Condition, false),
            FrameTask t => !t.IsRunning,
            IAsyncOperation op => op.IsDone,
            _ => true,
        };
    }

    private bool Check(Func<bool> condition, bool wanted)
    {
        try { return condition() == wanted; }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>Runs the routine up to its next wait; at most once per frame and phase.</summary>
    internal void Step(int frame, float now)
    {
        // A task that already stepped this frame is skipped, unless it waits for the end of the
        // frame, which may resume it within the same frame.
        if (!IsRunning || _lastStepFrame == frame && _wait is not WaitEndOfFrame) return;
        _lastStepFrame = frame;
        _wait = null;
        while (IsRunning && _routines.Count > 0)
        {
            var top = _routines.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            // The routine may have stopped its own task inside MoveNext, which empties the stack,
            // so the Pop below would throw.
            if (!IsRunning) return;
            if (!moved)
            {
                _routines.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                // The nested routine starts in this same step, and its parent goes on without a
                // frame's delay once it finishes.
                _routines.Push(nested);
                continue;
            }
            _wait = current;
            // Yielded at 2.0 with 0.5 seconds, the task is due once the time reaches 2.5.
            if (current is WaitSeconds s) _resumeAt = now + s.Seconds;
            return;
        }
        IsRunning = false;
    }

    private void Fail(Exception e)
    {
        Log.Error($"Frame task {Name ?? "(unnamed)"} of {Owner} failed: {e}");
        Stop();
    }
}
