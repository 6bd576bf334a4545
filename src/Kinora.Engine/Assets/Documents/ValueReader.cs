/*
 * Fills the authored fields of components, data assets and nested plain values from document
 * nodes. ReadFields finds the field for a key and hands its node and type to Read, which picks a
 * reader by type; arrays, lists, plain values and callback arguments lead back into Read, so
 * values nest. References and callback targets are looked up in the shared DocumentScope, so ids
 * must be registered before any field is read, which SceneDocumentReader does by queuing the
 * fields until its objects exist. SceneDocumentWriter uses the same number, flags and member-name
 * tests, which keeps both directions in step.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kinora.Engine;

/// <summary>
/// Turns document values into field values of a known type. The field's declared type decides how a value
/// is read; the document never names the type of a value.
/// </summary>
internal sealed class ValueReader
{
    /// <summary>
    /// Callbacks may name non-public methods too. Reflection does not return a base class's private
    /// methods, so those can't be wired through a derived target.
    /// </summary>
    private const BindingFlags AnyInstanceMethod = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    private readonly DocumentScope _scope;
    private readonly bool _sceneReferences;

    /// <param name="sceneReferences">False while reading a data asset: assets live outside scenes and may only refer to assets.</param>
    public ValueReader(DocumentScope scope, bool sceneReferences)
    {
        _scope = scope;
        _sceneReferences = sceneReferences;
    }

    /// <summary>Sets the authored fields named in <paramref name="fields"/>; fields not named keep their defaults.</summary>
    public void ReadFields(object target, DocumentNode fields)
    {
        // The runtime type is used, so a derived component's own fields are found although the
        // caller holds it as a plain object.
        var type = target.GetType();
        var known = DocumentFields.Of(type);
        foreach (var name in fields.Keys())
        {
            var node = fields.Child(name);
            if (!known.TryGetValue(name, out var field))
                throw node.Error($"{type.Name} has no authored field \"{name}\"");
            // A struct target arrives boxed and SetValue changes that box, so the caller must keep
            // using the same box. Fields set before a later one fails stay set.
            field.SetValue(target, Read(node, field.FieldType));
        }
    }

    /// <summary>
    /// Returns a boxed value or reference that fits the given type, or throws a DocumentException
    /// placed at the node. Null comes back only for reference types and nullables.
    /// </summary>
    public object? Read(DocumentNode node, Type type)
    {
        if (node.IsNull)
        {
            // Must run before the nullable is unwrapped below: null suits int? but not int, and
            // afterwards the two look the same.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw node.Error($"null is not a {TypeNames.Describe(type)}");
            return null;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return node.GetString();
        if (type == typeof(bool)) return node.GetBool();
        if (type.IsEnum) return ReadEnum(node, type);
        if (IsNumber(type)) return ReadNumber(node, type);
        if (type == typeof(Vector2))
        {
            var v = node.GetFloats(2);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3)) return node.GetVector3();
        if (type == typeof(Vector4))
        {
            var v = node.GetFloats(4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion)) return ReadQuaternion(node);
        if (IsReference(type)) return ReadReference(node, type);
        if (typeof(CallbackListBase).IsAssignableFrom(type)) return ReadCallbacks(node, type);
        // Multi-dimensional arrays fail this test, so an int[,] field is not read as a list of
        // numbers.
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(node, type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(node, type);
        if (DocumentFields.IsPlainValue(type)) return ReadPlainValue(node, type);
        throw node.Error($"a {TypeNames.Describe(type)} can't be given in a document");
    }

    /// <summary>
    /// A field declared as an interface is not a reference by this test, even if components
    /// implement that interface.
    /// </summary>
    public static bool IsReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type);

    /// <summary>
    /// Relies on the order of TypeCode, where the numeric codes run unbroken from SByte to Decimal,
    /// with Boolean and Char before them. Enums report their underlying number's code and are
    /// excluded by hand.
    /// </summary>
    public static bool IsNumber(Type type) =>
        !type.IsEnum && Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal;

    private static object ReadNumber(DocumentNode node, Type type)
    {
        node.Expect(JsonValueKind.Number);
        var e = node.Element;
        // The boxed result has exactly the requested type, which List<T> demands when an item is
        // added through IList. A number that doesn't fit gives null and so the error below: 300
        // for a byte, or 1.5 for an int.
        object? value = Type.GetTypeCode(type) switch
        {
            TypeCode.SByte => e.TryGetSByte(out var v) ? v : null,
            TypeCode.Byte => e.TryGetByte(out var v) ? v : null,
            TypeCode.Int16 => e.TryGetInt16(out var v) ? v : null,
            TypeCode.UInt16 => e.TryGetUInt16(out var v) ? v : null,
            TypeCode.Int32 => e.TryGetInt32(out var v) ? v : null,
            TypeCode.UInt32 => e.TryGetUInt32(out var v) ? v : null,
            TypeCode.Int64 => e.TryGetInt64(out var v) ? v : null,
            TypeCode.UInt64 => e.TryGetUInt64(out var v) ? v : null,
            TypeCode.Single => node.GetFloat(),
            TypeCode.Double => node.GetNumber(),
            _ => e.TryGetDecimal(out var v) ? v : null,
        };
        return value ?? throw node.Error($"{e.GetRawText()} is not a valid {TypeNames.Describe(type)}");
    }

    private static object ReadEnum(DocumentNode node, Type type)
    {
        var text = node.GetString();
        // Blank text means no flags set, as the writer's EnumText puts it. NamesMembers would look
        // for a member with an empty name and refuse it.
        if (IsFlags(type) && text.Trim().Length == 0) return Enum.ToObject(type, 0);
        // Enum.Parse alone would also accept numeric text such as "7", so the names are checked
        // first.
        if (!NamesMembers(type, text))
            throw node.Error($"\"{text}\" is not a {type.Name}; expected one of {string.Join(", ", Enum.GetNames(type))}");
        return Enum.Parse(type, text);
    }

    public static bool IsFlags(Type type) => type.IsDefined(typeof(FlagsAttribute), inherit: false);

    /// <summary>Whether the text is one member's name, or for flags, names separated by commas.</summary>
    public static bool NamesMembers(Type type, string text)
    {
        // Names must match in case. For flags "A, B" is split and both parts looked up; for other
        // enums the whole text is compared, so "A, B" is refused although Enum.Parse would combine
        // the two.
        var names = Enum.GetNames(type);
        var parts = IsFlags(type) ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
        return parts.All(p => Array.IndexOf(names, p) >= 0);
    }

    /// <summary>Three numbers are Euler degrees (as an author writes them), four are the quaternion itself.</summary>
    public static Quaternion ReadQuaternion(DocumentNode node)
    {
        if (node.Kind == JsonValueKind.Array && node.Count == 4)
        {
            var q = node.GetFloats(4);
            var raw = new Quaternion(q[0], q[1], q[2], q[3]);
            var length = raw.Length();
            // Length squares the parts, so a quaternion of parts around 1e-30 measures 0 and one
            // around 1e30 measures infinity; neither can be normalized directly.
            if (length > 0 && float.IsFinite(length)) return Quaternion.Normalize(raw);
            // Too small or too large to square: scaled by the largest part first.
            var largest = q.Max(MathF.Abs);
            if (largest == 0) throw node.Error("a rotation's four numbers can't all be 0");
            // For example, (0, 0, 0, 1e30) is divided by 1e30 and becomes (0, 0, 0, 1), whose
            // length is usable.
            return Quaternion.Normalize(new Quaternion(q[0] / largest, q[1] / largest, q[2] / largest, q[3] / largest));
        }
        return Rotations.FromEuler(node.GetVector3());
    }

    /// <summary>
    /// Accepts the {"ref": id} shape the writer emits. The id is resolved first and then fitted to
    /// the field's type, so an unknown id and a wrong kind of target are separate errors.
    /// </summary>
    private object ReadReference(DocumentNode node, Type type)
    {
        if (node.Kind != JsonValueKind.Object) throw node.Error($"expected a reference {{\"ref\": \"id\"}} to a {TypeNames.Describe(type)}, found {DocumentNode.Describe(node.Kind)}");
        node.AllowOnly("ref");
        var refNode = node.TryChild("ref", out var r) ? r : throw node.Error("missing \"ref\"");
        var id = refNode.GetString();
        return Coerce(refNode, id, Target(refNode, id), type);
    }

    /// <summary>
    /// Shared by reference fields and callback targets, so a callback list inside a data asset is
    /// held to the same limit as its fields.
    /// </summary>
    private object Target(DocumentNode at, string id)
    {
        var target = _scope.Resolve(at, id);
        if (!_sceneReferences && target is not DataAsset)
            throw at.Error($"a data asset can only refer to data assets, and \"{id}\" is a scene {(target is Component ? "component" : "object")}");
        return target;
    }

    // An object stands for its transform or its component of the field's type, a component for its object.
    private static object Coerce(DocumentNode at, string id, object target, Type type)
    {
        // A data asset can pass only here: it has no owning object, so a type mismatch goes
        // straight to the error at the end.
        if (type.IsInstanceOfType(target)) return target;
        var owner = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
        if (owner is not null)
        {
            if (type == typeof(SceneObject)) return owner;
            // The writer refers to a transform by its object's id; this turns the object back into
            // the transform.
            if (type == typeof(Transform)) return owner.Transform;
            // Searches only when the id names an object. A component's id in a field of an
            // unrelated component type is an error, not a search among its siblings.
            if (target is SceneObject && typeof(Component).IsAssignableFrom(type))
                return owner.GetComponent(type) ?? throw at.Error($"object \"{id}\" has no {type.Name} component");
        }
        throw at.Error($"\"{id}\" is {Describe(target)}, not a {type.Name}");
    }

    private static string Describe(object target) => target switch
    {
        SceneObject => "a scene object",
        Component c => $"a {c.GetType().Name} component",
        _ => $"a {target.GetType().Name} data asset",
    };

    private Array ReadArray(DocumentNode node, Type elementType)
    {
        var array = Array.CreateInstance(elementType, node.Count);
        var i = 0;
        // A null item gets this far only if the element type can hold null; Read refuses it
        // otherwise.
        foreach (var item in node.Items()) array.SetValue(Read(item, elementType), i++);
        return array;
    }

    private IList ReadList(DocumentNode node, Type listType)
    {
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in node.Items()) list.Add(Read(item, elementType));
        return list;
    }

    private object ReadPlainValue(DocumentNode node, Type type)
    {
        node.Expect(JsonValueKind.Object);
        object value;
        // Fields the document leaves out keep what the constructor gave them. An exception thrown
        // by the constructor becomes a document error at this node.
        try { value = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (TargetInvocationException e) { throw node.Error($"creating a {type.Name} failed: {e.InnerException?.Message}", e); }
        ReadFields(value, node);
        return value;
    }

    private CallbackListBase ReadCallbacks(DocumentNode node, Type listType)
    {
        var list = (CallbackListBase)Activator.CreateInstance(listType)!;
        // A non-generic list has no event type, which ReadCall takes to mean there is no event
        // argument to pass.
        var eventType = listType.IsGenericType ? listType.GetGenericArguments()[0] : null;
        foreach (var entry in node.Items()) list.Persistent.Add(ReadCall(entry, eventType));
        return list;
    }

    /// <summary>
    /// Checks the wiring while the document is read, so a misspelt method or unsuitable argument
    /// fails the load and not the later call. The overload found is not stored; the call keeps the
    /// method's name and its argument settings.
    /// </summary>
    private PersistentCall ReadCall(DocumentNode entry, Type? eventType)
    {
        entry.Expect(JsonValueKind.Object);
        entry.AllowOnly("target", "method", "argument", "passEventArgument");
        var targetNode = entry.TryChild("target", out var t) ? t : throw entry.Error("missing \"target\"");
        // The target is taken as the id names it, without Coerce: an object's id finds methods of
        // SceneObject, and calling a component's method takes the component's own id.
        var target = Target(targetNode, targetNode.GetString());
        var call = new PersistentCall { Target = target, MethodName = entry.RequiredString("method") };
        // Overloads are kept in two steps, by name and then by whether they can be called, so that
        // each failure gets its own message.
        var named = target.GetType().GetMethods(AnyInstanceMethod).Where(m => m.Name == call.MethodName).ToArray();
        var methods = named.Where(PersistentCall.CanCall).ToArray();
        var where = $"{target.GetType().Name}.{call.MethodName}";
        if (named.Length == 0) throw entry.Child("method").Error($"{target.GetType().Name} has no method \"{call.MethodName}\"");
        if (methods.Length == 0) throw entry.Child("method").Error($"{where} can't be called from a callback list (generic, or with ref or pointer parameters)");

        var hasArgument = entry.TryChild("argument", out var argument);
        call.PassEventArgument = entry.OptionalBool("passEventArgument", false);
        if (call.PassEventArgument)
        {
            if (hasArgument) throw entry.Error("give either \"argument\" or \"passEventArgument\", not both");
            if (eventType is null) throw entry.Child("passEventArgument").Error("this callback list has no event argument to pass");
            // One overload whose single parameter can hold the event type is enough; for a float
            // event, a parameter of type float or object will do.
            if (!methods.Any(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(eventType)))
                throw entry.Child("method").Error($"no {where} takes a {TypeNames.Describe(eventType)}");
        }
        else if (hasArgument)
        {
            // A null Argument stands for no argument, and the writer leaves it out, so an explicit
            // null could not be told apart.
            if (argument.IsNull) throw argument.Error("an argument can't be null; leave it out to call the method without one");
            call.Argument = ReadArgument(argument, methods, where);
        }
        else if (!methods.Any(m => m.GetParameters().Length == 0))
        {
            throw entry.Child("method").Error($"no {where} takes no argument; give an \"argument\"");
        }
        return call;
    }

    // The argument takes the type of the first one-parameter overload that can read it.
    private object ReadArgument(DocumentNode argument, MethodInfo[] methods, string where)
    {
        // With overloads taking int and string, the text "a" fails as an int and is then read as a
        // string. If none can read it, the first failure is the one reported.
        DocumentException? first = null;
        foreach (var m in methods)
        {
            if (m.GetParameters() is not [var p]) continue;
            try { return Read(argument, p.ParameterType)!; }
            catch (DocumentException e) { first ??= e; }
        }
        // No recorded failure means no overload had exactly one parameter, so nothing was tried.
        throw first is null
            ? argument.Error($"no {where} takes an argument")
            : argument.Error($"no {where} takes this argument ({first.Problem})", first);
    }
}
