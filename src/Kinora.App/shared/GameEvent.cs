using Kinora.Engine;

namespace Kinora.Shared;

/// <summary>An event channel: raising it runs the responses of every registered listener.</summary>
public class GameEvent : DataAsset
{
    [NotSerialized] public readonly List<GameEventListener> eventListeners = new();

    public void Raise()
    {
        // Backwards, so a response may unregister its own listener without another being skipped.
        var listeners = eventListeners.ToArray();
        for (var i = listeners.Length - 1; i >= 0; i--)
            if (eventListeners.Contains(listeners[i])) listeners[i].OnEventRaised();
    }

    public void RegisterListener(GameEventListener listener)
    {
        if (!eventListeners.Contains(listener)) eventListeners.Add(listener);
    }

    public void UnregisterListener(GameEventListener listener) => eventListeners.Remove(listener);
}
