/*
 * Invokes wired PersistentCall entries and then run-time delegates, with no argument or with one.
 * The base class holds the entries and copies them; each concrete list keeps its own delegates.
 * Invoke walks array snapshots, so a callback may change the lists while they run.
 */
namespace Kinora.Engine;

/// <summary>Shared parts of callback lists: the author-wired entries, invoked before listeners added at run time.</summary>
public abstract class CallbackListBase
{
    public List<PersistentCall> Persistent { get; } = new();

    /// <summary>
    /// Leaves out Persistent: two wired entries and no listeners count as 0.
    /// </summary>
    public abstract int ListenerCount { get; }

    internal abstract CallbackListBase CopyWith(Func<object?, object?> remap);

    protected void CopyPersistentTo(CallbackListBase other, Func<object?, object?> remap)
    {
        // Adds new entries with remapped targets, so editing the copy's list leaves this one
        // alone.
        foreach (var call in Persistent) other.Persistent.Add(call.Copy(remap));
    }
}

/// <summary>A callback list with no argument.</summary>
public sealed class CallbackList : CallbackListBase
{
    private readonly List<Action> _listeners = new();

    public override int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    /// <summary>
    /// Takes out one matching entry; a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // With false, an entry uses its fixed Argument even when PassEventArgument is set.
        foreach (var call in Persistent.ToArray()) call.Invoke(null, false);
        // Snapshot taken after the wired entries ran, so a listener they add is called in this
        // same Invoke.
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Error($"Callback failed: {e}"); }
        }
    }

    internal override CallbackListBase CopyWith(Func<object?, object?> remap)
    {
        // Run-time listeners are not carried over.
        var copy = new CallbackList();
        CopyPersistentTo(copy, remap);
        return copy;
    }
}

/// <summary>A callback list with one argument.</summary>
public sealed class CallbackList<T> : CallbackListBase
{
    private readonly List<Action<T>> _listeners = new();

    public override int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T argument)
    {
        // True marks the argument as present, so even a null one is handed on.
        foreach (var call in Persistent.ToArray()) call.Invoke(argument, true);
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(argument); }
            catch (Exception e) { Log.Error($"Callback failed: {e}"); }
        }
    }

    internal override CallbackListBase CopyWith(Func<object?, object?> remap)
    {
        var copy = new CallbackList<T>();
        CopyPersistentTo(copy, remap);
        return copy;
    }
}
