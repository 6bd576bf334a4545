using System.Reflection;

namespace Kinora.Engine;

/// <summary>
/// An author-wired entry of a callback list: a target (component, scene object or data asset), the name of
/// one of its methods and an optional fixed argument. With <see cref="PassEventArgument"/> the list's own
/// argument is handed on instead.
/// </summary>
public sealed class PersistentCall
{
    private MethodInfo? _method;
    private Type? _resolvedFor;

    public object? Target { get; set; }
    public string MethodName { get; set; } = "";
    public object? Argument { get; set; }
    public bool PassEventArgument { get; set; }

    public PersistentCall Copy(Func<object?, object?> remap) =>
        new() { Target = remap(Target), MethodName = MethodName, Argument = Argument, PassEventArgument = PassEventArgument };

    internal void Invoke(object? eventArgument, bool hasEventArgument)
    {
        var target = Target;
        // A target destroyed since wiring is skipped, as a missing optional reference is.
        if (target is null || target is Component { IsDestroyed: true } || target is SceneObject { IsDestroyed: true }) return;

        var useEventArg = PassEventArgument && hasEventArgument;
        var arg = useEventArg ? eventArgument : Argument;
        var method = Resolve(target.GetType(), useEventArg || Argument is not null ? arg?.GetType() : null, useEventArg || Argument is not null);
        if (method is null)
        {
            Log.Error($"Callback target {target} has no method {MethodName}.");
            return;
        }
        try
        {
            method.Invoke(target, method.GetParameters().Length == 0 ? null : new[] { arg });
        }
        // Whatever one entry does wrong, the entries after it still run.
        catch (Exception e)
        {
            Log.Error($"Callback {target.GetType().Name}.{MethodName} failed: {(e as TargetInvocationException)?.InnerException ?? e}");
        }
    }

    /// <summary>Whether a callback can call the method: a generic one has no types to run with, a ref or pointer parameter no value.</summary>
    public static bool CanCall(MethodInfo method) =>
        !method.ContainsGenericParameters && method.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer);

    private MethodInfo? Resolve(Type type, Type? argType, bool wantsArgument)
    {
        if (_method is not null && _resolvedFor == type) return _method;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        var candidates = type.GetMethods(flags).Where(m => m.Name == MethodName && CanCall(m)).ToArray();
        _method = wantsArgument
            ? candidates.FirstOrDefault(m => m.GetParameters() is [var p] && (argType is null ? !p.ParameterType.IsValueType : p.ParameterType.IsAssignableFrom(argType)))
            : candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        _resolvedFor = type;
        return _method;
    }
}
