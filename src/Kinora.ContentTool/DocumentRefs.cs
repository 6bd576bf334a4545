/*
 * Gathers from one JSON document the ids it defines and the ids it refers to, so that the
 * difference shows what must come from other documents. Read takes definitions from the "assets"
 * and "objects" lists, then walks the whole tree for references. BundleDependencies finds an id's
 * owner through AssetIds and a document's needs through Outside. Entries of an unexpected shape
 * are passed over; invalid JSON or a root that is not an object throws.
 */
using System.Text.Json;

namespace Kinora.ContentTool;

/// <summary>
/// The ids a scene or data-asset document defines (its assets, objects and components) and the ids it refers
/// to (<c>{"ref": id}</c> values and callback targets), so bundles can be tied to the bundles whose assets they use.
/// </summary>
public sealed class DocumentRefs
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Asset, object and component ids together, compared by case: "Door" and "door" are two ids.
    /// </summary>
    public HashSet<string> Defined { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Can include the document's own ids, which Outside filters out.
    /// </summary>
    public HashSet<string> Referred { get; } = new(StringComparer.Ordinal);

    /// <summary>Asset ids the document defines in its "assets" list (the ones other documents can use).</summary>
    public HashSet<string> AssetIds { get; } = new(StringComparer.Ordinal);

    /// <summary>Ids referred to that the document does not define itself.</summary>
    public IEnumerable<string> Outside => Referred.Where(r => !Defined.Contains(r));

    public static DocumentRefs Read(string json, string source)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new ContentToolException($"{source}: not valid JSON: {e.Message}", e); }
        // Elements are valid only until the JsonDocument is disposed; the sets keep strings, so
        // the result outlives it.
        using (document)
        {
            var refs = new DocumentRefs();
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentToolException($"{source}: a document is a JSON object");
            if (root.TryGetProperty("assets", out var assets) && assets.ValueKind == JsonValueKind.Array)
                foreach (var asset in assets.EnumerateArray())
                    if (Id(asset) is { } id)
                    {
                        // Added to both sets: here so that the document's own references to it are
                        // not outside ones, and to AssetIds so that other documents can find it.
                        refs.Defined.Add(id);
                        refs.AssetIds.Add(id);
                    }
            if (root.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
                foreach (var obj in objects.EnumerateArray()) refs.DefineObject(obj);
            refs.CollectReferences(root);
            return refs;
        }
    }

    /// <summary>
    /// Recurses through children, so an object "a" with a component "b" and a child "c" defines all
    /// three. An object without an id still has its components and children read.
    /// </summary>
    private void DefineObject(JsonElement obj)
    {
        if (obj.ValueKind != JsonValueKind.Object) return;
        if (Id(obj) is { } id) Defined.Add(id);
        if (obj.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            foreach (var c in components.EnumerateArray())
                if (Id(c) is { } cid) Defined.Add(cid);
        if (obj.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray()) DefineObject(child);
    }

    private void CollectReferences(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String) Referred.Add(r.GetString()!);
                // A "target" counts only with a "method" beside it; alone it is ordinary data.
                if (element.TryGetProperty("target", out var t) && t.ValueKind == JsonValueKind.String && element.TryGetProperty("method", out _))
                    Referred.Add(t.GetString()!);
                // The walk goes on below a match, since references can be nested at any depth.
                foreach (var p in element.EnumerateObject()) CollectReferences(p.Value);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) CollectReferences(item);
                break;
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. An id that
    /// is not a string, as in {"id": 5}, gives null.
    /// </summary>
    private static string? Id(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null;
}
