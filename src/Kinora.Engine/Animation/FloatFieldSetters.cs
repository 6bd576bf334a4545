/*
 * Builds one delegate per field from an expression tree and keeps it in a static cache, so later
 * requests for that field skip the compilation.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kinora.Engine.Animation;

/// <summary>Compiled setters for float fields, so that writing an animated field every frame allocates nothing.</summary>
internal static class FloatFieldSetters
{
    private static readonly ConcurrentDictionary<FieldInfo, Action<object, float>> Cache = new();

    /// <summary>
    /// Threads racing on a new field may each compile it, but GetOrAdd gives them all the one
    /// stored delegate.
    /// </summary>
    public static Action<object, float> For(FieldInfo field) => Cache.GetOrAdd(field, Compile);

    private static Action<object, float> Compile(FieldInfo field)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        var body = Expression.Assign(Expression.Field(Expression.Convert(target, field.DeclaringType!), field), value);
        return Expression.Lambda<Action<object, float>>(body, target, value).Compile();
    }
}
