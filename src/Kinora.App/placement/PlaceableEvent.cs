/*
 * Carries the added and removed notifications that AbstractPlaceablesManager exposes, passing
 * every call straight to m_Calls, so code that uses that public list directly shares the same
 * listeners.
 */
using Kinora.Engine;

namespace Kinora.Placement;

/// <summary>A callback list whose callables take one placeable.</summary>
[Serializable]
public sealed class PlaceableEvent
{
    public CallbackList<Placeable> m_Calls = new();

    public int ListenerCount => m_Calls.ListenerCount;
    public void AddListener(Action<Placeable> listener) => m_Calls.AddListener(listener);
    public void RemoveListener(Action<Placeable> listener) => m_Calls.RemoveListener(listener);
    public void RemoveAllListeners() => m_Calls.RemoveAllListeners();
    public void Invoke(Placeable placeable) => m_Calls.Invoke(placeable);
}
