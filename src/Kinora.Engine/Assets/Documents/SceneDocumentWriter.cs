using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kinora.Engine;

/// <summary>
/// Writes object trees as a scene document that <see cref="SceneDocumentReader"/> reads back into equal trees.
/// Objects and components get ids only where something refers to them; data assets of the library are
/// referred to by their library id, any other asset is written into the document's own asset list.
/// </summary>
public sealed class SceneDocumentWriter
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, MaxDepth = DocumentNode.MaxDepth };

    private readonly DocumentTypes _types;
    private readonly DataAssetLibrary? _library;
    private readonly Dictionary<object, JsonObject> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, string> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _usedIds = new(StringComparer.Ordinal);
    private readonly JsonArray _assets = new();

    private SceneDocumentWriter(DocumentTypes types, DataAssetLibrary? library)
    {
        _types = types;
        _library = library;
    }

    /// <summary>
    /// The document for <paramref name="roots"/> and everything below them. Throws
    /// <see cref="InvalidOperationException"/> for a reference that leaves the trees, a value a document can't
    /// hold or a type <paramref name="types"/> does not know.
    /// </summary>
    public static string Write(IEnumerable<SceneObject> roots, DocumentTypes types, DataAssetLibrary? library = null)
    {
        var writer = new SceneDocumentWriter(types, library);
        var objects = new JsonArray();
        var trees = roots.ToArray();
        foreach (var root in trees) objects.Add(writer.Structure(root));
        foreach (var component in trees.SelectMany(r => r.SelfAndDescendants()).SelectMany(Live))
            writer._entries[component]["fields"] = writer.Fields(component, component.ToString(), sceneReferences: true);

        var document = new JsonObject();
        if (writer._assets.Count > 0) document["assets"] = writer._assets;
        document["objects"] = objects;
        try
        {
            return document.ToJsonString(Indented);
        }
        catch (InvalidOperationException e) // the one thing left to fail here: the JSON writer's nesting limit, the reader's too
        {
            throw new InvalidOperationException($"The trees are nested deeper than a document holds ({DocumentNode.MaxDepth} levels of lists and objects).", e);
        }
    }

    private JsonObject Structure(SceneObject obj)
    {
        var entry = new JsonObject { ["name"] = obj.Name };
        _entries[obj] = entry;
        if (obj.Tag != SceneObject.Untagged) entry["tag"] = obj.Tag;
        if (obj.Layer != 0) entry["layer"] = obj.Layer;
        if (!obj.ActiveSelf) entry["active"] = false;
        var t = obj.Transform;
        if (t.LocalPosition != Vector3.Zero) entry["position"] = Floats(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        if (t.LocalRotation != Quaternion.Identity) entry["rotation"] = Rotation(t.LocalRotation);
        if (t.LocalScale != Vector3.One) entry["scale"] = Floats(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);

        if (Live(obj).Any())
        {
            var components = new JsonArray();
            foreach (var c in Live(obj))
            {
                var ce = new JsonObject { ["type"] = _types.NameOf(c.GetType()) };
                if (!c.Enabled) ce["enabled"] = false;
                _entries[c] = ce;
                components.Add(ce);
            }
            entry["components"] = components;
        }
        if (t.ChildCount > 0) entry["children"] = new JsonArray(t.Children.Select(child => (JsonNode)Structure(child.SceneObject)).ToArray());
        return entry;
    }

    private static IEnumerable<Component> Live(SceneObject obj) => obj.Components.Where(c => !c.IsDestroyed);

    private JsonObject Fields(object owner, string where, bool sceneReferences)
    {
        var fields = new JsonObject();
        foreach (var (name, field) in DocumentFields.Of(owner.GetType()))
            fields[name] = Value(field.GetValue(owner), $"{where}.{name}", sceneReferences);
        return fields;
    }

    private JsonNode? Value(object? value, string where, bool sceneReferences)
    {
        switch (value)
        {
            case null: return null;
            case string text: return JsonValue.Create(text);
            case bool flag: return JsonValue.Create(flag);
            case Enum e: return EnumText(e, where);
            case Vector2 v: return Floats(v.X, v.Y);
            case Vector3 v: return Floats(v.X, v.Y, v.Z);
            case Vector4 v: return Floats(v.X, v.Y, v.Z, v.W);
            case Quaternion q: return Floats(q.X, q.Y, q.Z, q.W);
            case SceneObject or Component or Transform or DataAsset: return new JsonObject { ["ref"] = Reference(value, where, sceneReferences) };
            case CallbackListBase list: return new JsonArray(list.Persistent.Select(c => (JsonNode)Call(c, where, sceneReferences)).ToArray());
            case IList list when value is Array || value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                return new JsonArray(list.Cast<object?>().Select(item => Value(item, where, sceneReferences)).ToArray());
        }
        var type = value.GetType();
        if (value is float or double && !double.IsFinite(Convert.ToDouble(value)))
            throw new InvalidOperationException($"{where}: {value} can't be written in a document.");
        if (ValueReader.IsNumber(type)) return Number(value);
        if (DocumentFields.IsPlainValue(type)) return Fields(value, where, sceneReferences);
        throw new InvalidOperationException($"{where}: a {TypeNames.Describe(type)} can't be written in a document.");
    }

    private JsonObject Call(PersistentCall call, string where, bool sceneReferences)
    {
        var entry = new JsonObject
        {
            ["target"] = call.Target is null ? throw new InvalidOperationException($"{where}: a wired callback has no target.") : Reference(call.Target, where, sceneReferences),
            ["method"] = call.MethodName,
        };
        if (call.PassEventArgument) entry["passEventArgument"] = true;
        else if (call.Argument is not null) entry["argument"] = Value(call.Argument, where, sceneReferences);
        return entry;
    }

    private string Reference(object target, string where, bool sceneReferences)
    {
        if (target is Transform t) target = t.SceneObject;
        if (_ids.TryGetValue(target, out var known)) return known;
        if (target is DataAsset asset) return AssetId(asset);
        if (!sceneReferences) throw new InvalidOperationException($"{where}: a data asset can only refer to data assets.");
        if (!_entries.TryGetValue(target, out var entry)) throw new InvalidOperationException($"{where}: {target} is not among the objects written.");
        var id = FreeId(target is Component c ? $"{c.Name}.{c.GetType().Name}" : ((SceneObject)target).Name);
        _ids[target] = id;
        entry.Insert(0, "id", id);
        return id;
    }

    private string AssetId(DataAsset asset)
    {
        if (_library?.IdOf(asset) is { } libraryId) return libraryId;
        var id = FreeId(asset.Name.Length > 0 ? asset.Name : asset.GetType().Name);
        _ids[asset] = id;
        var entry = new JsonObject { ["id"] = id, ["type"] = _types.NameOf(asset.GetType()), ["name"] = asset.Name };
        _assets.Add(entry);
        // After the id is taken, so assets that refer to each other end.
        entry["fields"] = Fields(asset, $"asset {id}", sceneReferences: false);
        return id;
    }

    // Never an id of the library: the document's own ids would shadow it.
    private string FreeId(string wanted)
    {
        if (wanted.Length == 0) wanted = "id";
        var id = wanted;
        for (var n = 2; _usedIds.Contains(id) || _library?.Find(id) is not null; n++) id = $"{wanted}#{n}";
        _usedIds.Add(id);
        return id;
    }

    private static JsonValue Number(object value) => value switch
    {
        sbyte v => JsonValue.Create(v),
        byte v => JsonValue.Create(v),
        short v => JsonValue.Create(v),
        ushort v => JsonValue.Create(v),
        int v => JsonValue.Create(v),
        uint v => JsonValue.Create(v),
        long v => JsonValue.Create(v),
        ulong v => JsonValue.Create(v),
        float v => JsonValue.Create(v),
        double v => JsonValue.Create(v),
        _ => JsonValue.Create((decimal)value),
    };

    /// <summary>
    /// Euler degrees to four decimals, so that the float noise of the conversion does not change the text each time
    /// it is read and written; the quaternion itself where even those digits would move (close to x = ±90 degrees).
    /// </summary>
    private static JsonArray Rotation(Quaternion rotation)
    {
        var euler = Rounded(Rotations.ToEuler(rotation));
        return Rounded(Rotations.ToEuler(Rotations.FromEuler(euler))) == euler
            ? Floats(euler.X, euler.Y, euler.Z)
            : Floats(rotation.X, rotation.Y, rotation.Z, rotation.W);
    }

    private static Vector3 Rounded(Vector3 degrees) => new(MathF.Round(degrees.X, 4), MathF.Round(degrees.Y, 4), MathF.Round(degrees.Z, 4));

    /// <summary>Member names, comma-separated for flags; flags with none set are the empty text.</summary>
    private static string EnumText(Enum value, string where)
    {
        var type = value.GetType();
        if (ValueReader.IsFlags(type) && value.Equals(Enum.ToObject(type, 0)) && !Enum.IsDefined(type, value)) return "";
        var text = value.ToString();
        if (!ValueReader.NamesMembers(type, text))
            throw new InvalidOperationException($"{where}: {text} is not a named {type.Name} value and can't be written in a document.");
        return text;
    }

    // Adding zero turns -0 into 0, which reads the same and looks less odd.
    private static JsonArray Floats(params float[] values) =>
        values.All(float.IsFinite)
            ? new JsonArray(values.Select(v => (JsonNode)JsonValue.Create(v + 0f)).ToArray())
            : throw new InvalidOperationException($"({string.Join(", ", values)}) can't be written in a document.");
}
