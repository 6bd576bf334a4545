/*
 * Wraps a JsonElement together with its path and document name, and turns unexpected content into
 * a DocumentException that carries both. Reading starts with Parse and a root node; Child,
 * TryChild and Items then step down, extending the path as they go. The typed getters check the
 * kind through Expect before they read, and the Required and Optional helpers combine a key lookup
 * with such a getter. Nodes are views into the JsonDocument, so they must be read before it is
 * disposed.
 */
using System.Numerics;
using System.Text.Json;

namespace Kinora.Engine;

/// <summary>One value of a parsed document with its JSON path, so every error can say where it is.</summary>
internal readonly struct DocumentNode
{
    /// <summary>How deeply a document's lists and objects may nest: what the writer may write, the reader reads.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Duplicate keys have to fail here, since a later property lookup would quietly take the last
    /// of them.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    public DocumentNode(JsonElement element, string path, string source)
    {
        Element = element;
        Path = path;
        Source = source;
    }

    public JsonElement Element { get; }
    public string Path { get; }
    public string Source { get; }
    public JsonValueKind Kind => Element.ValueKind;
    public bool IsNull => Kind == JsonValueKind.Null;

    /// <summary>Parses document text; the caller disposes the returned document after reading.</summary>
    public static JsonDocument Parse(string json, string source)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}, position {e.BytePositionInLine + 1}" : "$";
            throw new DocumentException(source, where, $"not valid JSON: {e.Message}", e);
        }
        catch (InvalidOperationException e) // raised while keys are compared for duplicates
        {
            throw new DocumentException(source, "$", "not a valid text: a key holds a lone UTF-16 surrogate", e);
        }
    }

    public DocumentException Error(string problem, Exception? inner = null) => new(Source, Path, problem, inner);

    public void Expect(JsonValueKind kind)
    {
        // JSON has separate kinds for true and false; expecting True accepts both, while expecting
        // False accepts only false.
        if (Kind != kind && !(kind == JsonValueKind.True && Kind == JsonValueKind.False))
            throw Error($"expected {Describe(kind)}, found {Describe(Kind)}");
    }

    /// <summary>
    /// The key must exist, as GetProperty throws KeyNotFoundException otherwise; TryChild and
    /// AllowOnly establish that first. Under "$.fields", the key "speed" gives "$.fields.speed" and
    /// "max speed" gives "$.fields['max speed']".
    /// </summary>
    public DocumentNode Child(string name) =>
        new(Element.GetProperty(name), Path + (IsPlainName(name) ? "." + name : $"['{name}']"), Source);

    /// <summary>
    /// A key whose value is null counts as present, so the Optional helpers report a kind error for
    /// it instead of using their fallback.
    /// </summary>
    public bool TryChild(string name, out DocumentNode child)
    {
        Expect(JsonValueKind.Object);
        if (Element.TryGetProperty(name, out _))
        {
            child = Child(name);
            return true;
        }
        child = default;
        return false;
    }

    /// <summary>
    /// Being an iterator, this checks the kind only when enumeration begins, not at the call; Keys
    /// behaves the same way.
    /// </summary>
    public IEnumerable<DocumentNode> Items()
    {
        Expect(JsonValueKind.Array);
        var i = 0;
        foreach (var item in Element.EnumerateArray())
            yield return new DocumentNode(item, $"{Path}[{i++}]", Source);
    }

    public int Count
    {
        get
        {
            Expect(JsonValueKind.Array);
            return Element.GetArrayLength();
        }
    }

    public IEnumerable<string> Keys()
    {
        Expect(JsonValueKind.Object);
        foreach (var p in Element.EnumerateObject()) yield return p.Name;
    }

    /// <summary>Refuses keys the format does not know, so a misspelt key is an error rather than ignored.</summary>
    public void AllowOnly(params string[] keys)
    {
        foreach (var key in Keys())
            if (Array.IndexOf(keys, key) < 0)
                throw Child(key).Error($"unknown key \"{key}\"; expected one of {string.Join(", ", keys)}");
    }

    public string GetString()
    {
        Expect(JsonValueKind.String);
        // The JSON reader refuses to turn an escaped lone surrogate ("\uD800") into a string.
        try { return Element.GetString()!; }
        catch (InvalidOperationException e) { throw Error("not a valid text: it holds a lone UTF-16 surrogate", e); }
    }

    public bool GetBool()
    {
        Expect(JsonValueKind.True);
        return Element.GetBoolean();
    }

    public double GetNumber()
    {
        Expect(JsonValueKind.Number);
        // A number such as 1e400 can parse as infinity, so success alone is not enough.
        return Element.TryGetDouble(out var value) && double.IsFinite(value) ? value : throw Error("number out of range");
    }

    public string RequiredString(string key) =>
        TryChild(key, out var child) ? child.GetString() : throw Error($"missing \"{key}\"");

    public string? OptionalString(string key) => TryChild(key, out var child) ? child.GetString() : null;

    public bool OptionalBool(string key, bool fallback) => TryChild(key, out var child) ? child.GetBool() : fallback;

    public int OptionalInt(string key, int fallback)
    {
        if (!TryChild(key, out var child)) return fallback;
        child.Expect(JsonValueKind.Number);
        // Both 1.5 and 3000000000 end in this error, the second because it exceeds the int range.
        return child.Element.TryGetInt32(out var value) ? value : throw child.Error("expected a whole number");
    }

    /// <summary>A list of exactly <paramref name="count"/> finite numbers.</summary>
    public float[] GetFloats(int count)
    {
        // The kind is tested before Count, which would otherwise throw its own, less specific
        // error. A list of two where three are needed reads "expected a list of 3 numbers, found a
        // list of 2".
        if (Kind != JsonValueKind.Array || Count != count)
            throw Error($"expected a list of {count} numbers, found {Describe(Kind)}{(Kind == JsonValueKind.Array ? $" of {Count}" : "")}");
        return Items().Select(n => n.GetFloat()).ToArray();
    }

    public float GetFloat()
    {
        // The range is checked again after narrowing: 1e39 is a finite double but becomes infinity
        // as a float.
        var value = (float)GetNumber();
        return float.IsFinite(value) ? value : throw Error("number out of range");
    }

    public Vector3 GetVector3()
    {
        var v = GetFloats(3);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Names that are empty, start with a digit or hold other characters go in brackets, which
    /// keeps a dot inside a key from looking like a path step.
    /// </summary>
    private static bool IsPlainName(string name) =>
        name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_') && name.All(c => char.IsLetterOrDigit(c) || c == '_');
}
