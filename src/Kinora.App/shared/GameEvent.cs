using Kinora.Engine;

namespace Kinora.Shared;

/// <summary>An event channel: raising it runs the responses of every registered listener.</summary>
public class GameEvent : DataAsset
{
    [NotSerialized] public readonly List<GameEventListener> eventListeners = new();

    public void Raise()
    {
        // Backwards, so a response may unregister its own listener without another being skipped.
        for (var i = eventListeners.Count - 1; i >= 0; i--)
        {
            if (i >= eventListeners.Count) continue;
            eventListeners[i].OnEventRaised();
        }
    }

    public void RegisterListener(GameEventListener listener)
    {
        if (!eventListeners.Contains(listener)) eventListeners.Add(listener);
    }

    public void UnregisterListener(GameEventListener listener) => eventListeners.Remove(listener);
}
