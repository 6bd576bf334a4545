using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kinora.Engine.Bundles;

/// <summary>One bundle as a manifest lists it: name, content hash and every bundle it needs.</summary>
public sealed record ManifestEntry(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies);

/// <summary>
/// Every bundle of a platform with its hash and full dependency list. It travels as the asset
/// "assetbundlemanifest" of a bundle of its own. A manifest is checked whole when it is read: a dependency on a
/// bundle it does not list, or dependencies that lead back to where they started, make it unreadable.
/// </summary>
public sealed class AssetBundleManifest
{
    /// <summary>The name of the manifest's asset inside its bundle.</summary>
    public const string AssetName = "assetbundlemanifest";

    private readonly Dictionary<string, ManifestEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _allDependencies = new(StringComparer.Ordinal);
    private readonly string[] _order;

    public AssetBundleManifest(IEnumerable<ManifestEntry> entries)
    {
        var list = entries.ToArray();
        foreach (var entry in list)
        {
            BundleNames.Check(entry.Name);
            if (!entry.Hash.IsValid) throw new BundleFormatException($"manifest: bundle '{entry.Name}' has no hash");
            if (!_entries.TryAdd(entry.Name, entry)) throw new BundleFormatException($"manifest: bundle '{entry.Name}' is listed twice");
        }
        foreach (var entry in list)
            foreach (var dependency in entry.Dependencies)
                if (!_entries.ContainsKey(dependency))
                    throw new BundleFormatException($"manifest: bundle '{entry.Name}' depends on '{dependency}', which the manifest does not list");
        _order = list.Select(e => e.Name).ToArray();
        foreach (var name in _order) Resolve(name, new List<string>());
    }

    /// <summary>Every bundle's name, in the manifest's order.</summary>
    public string[] GetAllAssetBundles() => _order.ToArray();

    /// <summary>The bundle's hash; the invalid (all-zero) hash when the manifest does not list it.</summary>
    public Hash128 GetAssetBundleHash(string name) => _entries.TryGetValue(name, out var e) ? e.Hash : default;

    /// <summary>
    /// Every bundle that <paramref name="name"/> needs, directly or through others, each once, ordered so that
    /// a bundle comes after everything it needs: loading them in this order loads dependencies first.
    /// Empty for a bundle the manifest does not list.
    /// </summary>
    public string[] GetAllDependencies(string name) => _allDependencies.TryGetValue(name, out var all) ? all.ToArray() : [];

    /// <summary>The dependencies as the manifest lists them for the bundle.</summary>
    public string[] GetDirectDependencies(string name) => _entries.TryGetValue(name, out var e) ? e.Dependencies.ToArray() : [];

    public IReadOnlyCollection<ManifestEntry> Entries => _order.Select(n => _entries[n]).ToArray();

    private string[] Resolve(string name, List<string> path)
    {
        if (_allDependencies.TryGetValue(name, out var known)) return known;
        if (path.Contains(name))
            throw new BundleFormatException($"manifest: bundle dependencies form a cycle: {string.Join(" -> ", path.SkipWhile(p => p != name).Append(name))}");
        path.Add(name);
        var all = new List<string>();
        foreach (var dependency in _entries[name].Dependencies)
        {
            foreach (var inner in Resolve(dependency, path))
                if (!all.Contains(inner)) all.Add(inner);
            if (!all.Contains(dependency)) all.Add(dependency);
        }
        path.RemoveAt(path.Count - 1);
        var result = all.ToArray();
        _allDependencies[name] = result;
        return result;
    }

    public static AssetBundleManifest Parse(string json)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new BundleFormatException($"manifest: not valid JSON: {e.Message}", e); }
        if (root is not JsonObject o || o["bundles"] is not JsonArray bundles) throw new BundleFormatException("manifest: no \"bundles\" list");
        var entries = new List<ManifestEntry>();
        foreach (var item in bundles)
        {
            if (item is not JsonObject b) throw new BundleFormatException("manifest: a bundle entry is not an object");
            var name = Text(b["name"]) ?? throw new BundleFormatException("manifest: a bundle entry has no \"name\"");
            if (!Hash128.TryParse(Text(b["hash"]), out var hash)) throw new BundleFormatException($"manifest: bundle '{name}' has no hash of {Hash128.TextLength} hexadecimal digits");
            var dependencies = new List<string>();
            if (b["dependencies"] is JsonArray deps)
                foreach (var d in deps) dependencies.Add(Text(d) ?? throw new BundleFormatException($"manifest: bundle '{name}' lists a dependency that is not a text"));
            else if (b["dependencies"] is not null) throw new BundleFormatException($"manifest: the dependencies of bundle '{name}' are not a list");
            entries.Add(new ManifestEntry(name, hash, dependencies));
        }
        return new AssetBundleManifest(entries);
    }

    public string ToJson()
    {
        var bundles = new JsonArray();
        foreach (var name in _order)
            bundles.Add(new JsonObject
            {
                ["name"] = name,
                ["hash"] = _entries[name].Hash.ToString(),
                ["dependencies"] = new JsonArray(_entries[name].Dependencies.Select(d => (JsonNode)JsonValue.Create(d)).ToArray()),
            });
        return new JsonObject { ["bundles"] = bundles }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
