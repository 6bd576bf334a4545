using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kinora.Engine;

/// <summary>
/// The authored fields of a type (public instance fields and those marked <see cref="SerializedAttribute"/>)
/// and how their values are copied when an object is cloned.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, bool> HoldsReferencesCache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var result = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotSerializedAttribute)) || f.Name.Contains('<')) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) result.Add(f);
            }
        }
        return result.ToArray();
    }

    /// <summary>Copies every authored field from one object to another, mapping references through <paramref name="remap"/>.</summary>
    public static void CopyAll(object from, object to, Func<object?, object?> remap)
    {
        foreach (var f in Of(from.GetType())) f.SetValue(to, CopyValue(f.GetValue(from), remap));
    }

    /// <summary>
    /// Scene objects, components and transforms go through <paramref name="remap"/>; data assets and engine
    /// resources stay shared; callback lists, lists, arrays and [Serializable] plain values are copied.
    /// </summary>
    public static object? CopyValue(object? value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case ValueType when !IsSerializable(value.GetType()) || !HoldsReferences(value.GetType()):
                return value;
            case ValueType:
            {
                // A fresh box keeps the struct's other fields; its authored ones are then copied like a class's.
                var copy = RuntimeHelpers.GetObjectValue(value)!;
                CopyAll(value, copy, remap);
                return copy;
            }
            case SceneObject or Component or Transform:
                return remap(value);
            case DataAsset:
                return value;
            case CallbackListBase list:
                return list.CopyWith(remap);
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), remap), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, remap));
                return copy;
            }
        }
        var type = value.GetType();
        if (IsSerializable(type) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            CopyAll(value, copy, remap);
            return copy;
        }
        return value;
    }

    private static bool IsSerializable(Type type) => type.IsDefined(typeof(SerializableAttribute), inherit: false);

    /// <summary>Whether a struct has a reference anywhere in its fields; one without (numbers, vectors, colours) copies as it is.</summary>
    private static bool HoldsReferences(Type type) => HoldsReferencesCache.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && HoldsReferences(f.FieldType))));
}
