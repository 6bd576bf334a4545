using System.Collections.Concurrent;
using System.Reflection;

namespace Kinora.Engine;

/// <summary>
/// The authored fields a document can set on a type, by name. A component's enabled flag is authored too,
/// but documents give it as the component's <c>"enabled"</c> key rather than as a field.
/// </summary>
internal static class DocumentFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> Cache = new();
    private static readonly FieldInfo EnabledField =
        typeof(Component).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    private static IReadOnlyDictionary<string, FieldInfo> Collect(Type type)
    {
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // Most derived first: a base field hidden by one of the same name stays out of reach.
        foreach (var f in SerializedFields.Of(type))
            if (f != EnabledField) byName.TryAdd(f.Name, f);
        return byName;
    }

    /// <summary>A [Serializable] class or struct of the app's own, written as an object of its fields.</summary>
    public static bool IsPlainValue(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), inherit: false) &&
        !type.IsAbstract &&
        type.Assembly != typeof(object).Assembly &&
        !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal) &&
        (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);
}
