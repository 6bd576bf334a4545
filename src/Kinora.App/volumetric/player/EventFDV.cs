using Kinora.Engine;

namespace Kinora.Volumetric;

/// <summary>The player's callback: multicast, no arguments.</summary>
public delegate void EventFDV();

internal static class EventFDVRaising
{
    /// <summary>Calls every handler; one that throws is logged and the others still run. Allocates nothing.</summary>
    public static void Raise(this EventFDV? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(); }
            catch (Exception e) { Log.Error($"{name} handler failed: {e}"); }
        }
    }
}
