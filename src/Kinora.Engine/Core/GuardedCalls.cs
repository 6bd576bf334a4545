namespace Kinora.Engine;

/// <summary>Runs app handlers so that one that throws is logged and the others, and the frame, still run.</summary>
public static class GuardedCalls
{
    public static void Each<T>(T? handlers, Action<T> call, string what) where T : Delegate
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            Run(handlers, call, what);
            return;
        }
        // Enumerated in place: the frame's own notifications run every frame, and an invocation array would be garbage each time.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers)) Run(handler, call, what);
    }

    /// <summary>Calls an app method found by name; what it throws is logged.</summary>
    public static void Invoke(System.Reflection.MethodInfo method, object target, object?[]? args, string what)
    {
        try { method.Invoke(target, args); }
        catch (System.Reflection.TargetInvocationException e) { Log.Error($"{what} failed: {e.InnerException}"); }
    }

    private static void Run<T>(T handler, Action<T> call, string what)
    {
        try { call(handler); }
        catch (Exception e) { Log.Error($"{what} failed: {e}"); }
    }
}
