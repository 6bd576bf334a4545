/*
 * Calls the method an animation event names, by reflection, on the components of one object. Send
 * finds each component's receiver through Find and caches the outcome by type and name, a null
 * included, so later events skip the search. Argument then picks the event field that fits the
 * method's parameter.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kinora.Engine.Animation;

/// <summary>Delivers an animation event to the components of the animated object that have its method.</summary>
internal static class AnimationEventDispatch
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Receivers = new();

    public static void Send(SceneObject target, AnimationEvent e, AnimationClip clip)
    {
        var received = false;
        // Iterates over a copy, because a receiver may add or remove components; one destroyed by
        // an earlier receiver is skipped below.
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var method = Receivers.GetOrAdd((component.GetType(), e.FunctionName), static key => Find(key.Item1, key.Item2));
            if (method is null) continue;
            received = true;
            var parameters = method.GetParameters();
            var args = parameters.Length == 0 ? null : new[] { Argument(parameters[0].ParameterType, e) };
            GuardedCalls.Invoke(method, component, args, $"Animation event {component.GetType().Name}.{e.FunctionName}");
        }
        if (!received)
            Log.Error($"Animation event \"{e.FunctionName}\" of clip \"{clip.Name}\" on \"{target.Name}\" has no receiver.");
    }

    /// <summary>
    /// Overloads with two or more parameters or an unsupported type are passed over; among the rest
    /// the first that reflection lists wins. Private methods declared in a base class are not
    /// listed.
    /// </summary>
    private static MethodInfo? Find(Type type, string name) =>
        type.GetMethods(Flags).FirstOrDefault(m => m.Name == name && m.GetParameters() switch
        {
            [] => true,
            [var p] => Accepts(p.ParameterType),
            _ => false,
        });

    private static bool Accepts(Type p) =>
        p == typeof(float) || p == typeof(int) || p == typeof(string) || p == typeof(AnimationEvent) || typeof(DataAsset).IsAssignableFrom(p);

    /// <summary>
    /// Accepts has already limited the types, so only data asset types reach the last line.
    /// </summary>
    private static object? Argument(Type p, AnimationEvent e)
    {
        if (p == typeof(float)) return e.FloatParameter;
        if (p == typeof(int)) return e.IntParameter;
        if (p == typeof(string)) return e.StringParameter;
        if (p == typeof(AnimationEvent)) return e;
        // A data asset of another type than the method takes arrives as none.
        return p.IsInstanceOfType(e.ObjectReferenceParameter) ? e.ObjectReferenceParameter : null;
    }
}
