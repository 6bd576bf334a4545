namespace Kinora.Engine;

/// <summary>
/// What one document can refer to by id: its own objects, components and data assets, then the assets of the
/// library. A document's own ids shadow the library's.
/// </summary>
internal sealed class DocumentScope
{
    private readonly Dictionary<string, object> _local = new(StringComparer.Ordinal);
    private readonly DataAssetLibrary? _library;

    public DocumentScope(DataAssetLibrary? library) => _library = library;

    public void Add(DocumentNode idNode, object target)
    {
        var id = idNode.GetString();
        if (id.Length == 0) throw idNode.Error("an id can't be empty");
        if (!_local.TryAdd(id, target)) throw idNode.Error($"id \"{id}\" is used twice in this document");
    }

    public object Resolve(DocumentNode at, string id)
    {
        if (_local.TryGetValue(id, out var target)) return target;
        if (_library?.Find(id) is { } asset) return asset;
        throw at.Error($"nothing in this document{(_library is null ? "" : " or the asset library")} has id \"{id}\"");
    }
}
