namespace Kinora.Engine;

/// <summary>Anything asynchronous that a frame task can wait on.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>
/// An asynchronous platform operation (a scene load, a request) that completes on the main thread;
/// <see cref="Completed"/> listeners run when it does, or at once when added after.
/// </summary>
public class AsyncOperation : IAsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var callbacks = _completed;
        _completed = null;
        GuardedCalls.Each(callbacks, h => h(this), "A completion callback");
    }
}
