using System.Text.Json;

namespace Kinora.Engine;

/// <summary>
/// Data assets loaded from asset documents, by id. Every reference to an id, from any scene or asset
/// document, gets the same instance. A document loads whole or not at all: its assets join the library, and
/// run their <c>OnEnable</c>, only once all of it has been read.
/// </summary>
public sealed class DataAssetLibrary
{
    private readonly Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<DataAsset, string> _ids = new(ReferenceEqualityComparer.Instance);

    public DataAssetLibrary(DocumentTypes types) => Types = types;

    public DocumentTypes Types { get; }

    public IReadOnlyCollection<string> Ids => _assets.Keys;

    public DataAsset? Find(string id) => _assets.GetValueOrDefault(id);

    public T Get<T>(string id) where T : DataAsset =>
        Find(id) switch
        {
            T asset => asset,
            null => throw new KeyNotFoundException($"No data asset has id \"{id}\"."),
            var other => throw new InvalidCastException($"Data asset \"{id}\" is a {other.GetType().Name}, not a {typeof(T).Name}."),
        };

    /// <summary>The id an asset of this library was loaded under; null for assets made elsewhere.</summary>
    public string? IdOf(DataAsset asset) => _ids.GetValueOrDefault(asset);

    /// <summary>Takes an asset out of the library (it lives on where it is referenced); false when it was not in it.</summary>
    public bool Remove(DataAsset asset)
    {
        if (!_ids.Remove(asset, out var id)) return false;
        _assets.Remove(id);
        return true;
    }

    /// <summary>Reads a data-asset document; throws <see cref="DocumentException"/> when it is malformed.</summary>
    public IReadOnlyList<DataAsset> Load(string json, string source)
    {
        using var document = DocumentNode.Parse(json, source);
        var root = new DocumentNode(document.RootElement, "$", source);
        root.Expect(JsonValueKind.Object);
        root.AllowOnly("assets");
        var scope = new DocumentScope(this);
        var pending = new List<PendingFields>();
        var created = root.TryChild("assets", out var list) ? AssetEntries.Create(list, Types, scope, pending, _assets.ContainsKey) : [];

        var values = new ValueReader(scope, sceneReferences: false);
        foreach (var (asset, fields) in pending) values.ReadFields(asset, fields);

        foreach (var (id, asset) in created)
        {
            _assets.Add(id, asset);
            _ids.Add(asset, id);
        }
        foreach (var (_, asset) in created) asset.CallOnEnable();
        return created.Select(c => c.Asset).ToArray();
    }

    /// <summary>Reads a data-asset document from a file; the file name is the document's name in errors.</summary>
    public IReadOnlyList<DataAsset> LoadFile(string path) => Load(DocumentFile.Read(path), Path.GetFileName(path));
}
