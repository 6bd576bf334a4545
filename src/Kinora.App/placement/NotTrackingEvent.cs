/*
 * Gives the generic callback list a closed, serializable type for tracking-loss reasons; each
 * member forwards to m_Calls, which is the only state, so replacing that list drops the listeners
 * registered on it.
 */
using Kinora.Engine;
using Kinora.XR;

namespace Kinora.Placement;

/// <summary>A callback list whose callables take one AR not-tracking reason.</summary>
[Serializable]
public sealed class NotTrackingEvent
{
    public CallbackList<NotTrackingReason> m_Calls = new();

    public int ListenerCount => m_Calls.ListenerCount;
    public void AddListener(Action<NotTrackingReason> listener) => m_Calls.AddListener(listener);
    public void RemoveListener(Action<NotTrackingReason> listener) => m_Calls.RemoveListener(listener);
    public void RemoveAllListeners() => m_Calls.RemoveAllListeners();
    public void Invoke(NotTrackingReason reason) => m_Calls.Invoke(reason);
}
