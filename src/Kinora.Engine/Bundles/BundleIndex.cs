/*
 * Turns the list of what a bundle archive holds into JSON text and back, and refuses a list that
 * breaks its rules. AssetBundleWriter builds the index directly before it writes anything, while
 * BundleContents passes the stored text to Parse; both end in the same constructor, so one set of
 * checks covers writing and reading. Whether the named entries exist in the archive is checked by
 * BundleContents, not here.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kinora.Engine.Bundles;

/// <summary>One asset listed in a bundle's index: its name, its kind and the archive entry holding its bytes.</summary>
public sealed record BundleIndexEntry(string Name, BundleAssetKind Kind, string Entry);

/// <summary>
/// The index of a bundle, the archive entry "index.json": the bundle's name and its assets in load order.
/// </summary>
public sealed class BundleIndex
{
    public const string EntryName = "index.json";
    public const string FormatName = "kinora-asset-bundle";
    /// <summary>
    /// Parse accepts this exact number only, so raising it makes the reader refuse bundles written
    /// with the former one.
    /// </summary>
    public const int FormatVersion = 1;

    public BundleIndex(string name, IReadOnlyList<BundleIndexEntry> assets)
    {
        BundleNames.Check(name);
        // Ordinal comparison keeps "Hero" and "hero" as two assets; only an exact repeat is
        // refused.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            if (string.IsNullOrEmpty(asset.Name) || asset.Name.Any(char.IsControl))
                throw new BundleFormatException($"bundle '{name}': \"{asset.Name}\" is not an asset name (empty or with control characters)");
            if (!seen.Add(asset.Name)) throw new BundleFormatException($"bundle '{name}': asset \"{asset.Name}\" is listed twice");
            // "index.json" is taken by the index itself, so an asset can't point at it.
            if (string.IsNullOrEmpty(asset.Entry) || asset.Entry == EntryName)
                throw new BundleFormatException($"bundle '{name}': asset \"{asset.Name}\" has no entry of its own");
        }
        Name = name;
        // The list is kept, not copied: changing it afterwards would get past the checks above.
        Assets = assets;
    }

    public string Name { get; }

    public IReadOnlyList<BundleIndexEntry> Assets { get; }

    public static BundleIndex Parse(string json)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new BundleFormatException($"the bundle index is not valid JSON: {e.Message}", e); }
        // The JSON text "null" parses to a null node without an exception and is refused here.
        if (root is not JsonObject index) throw new BundleFormatException("the bundle index is not a JSON object");
        if (Text(index, "format") != FormatName) throw new BundleFormatException($"the bundle index does not say \"format\": \"{FormatName}\"");
        // A missing version, the string "1" and the number 2 all fail here.
        if (index["version"] is not JsonValue v || !v.TryGetValue(out int version) || version != FormatVersion)
            throw new BundleFormatException($"the bundle index has version {index["version"]?.ToJsonString() ?? "none"}; this reader knows version {FormatVersion}");
        // Read before the assets so that later messages can quote it; its characters are checked
        // only by the constructor.
        var name = Text(index, "name");
        if (index["assets"] is not JsonArray list) throw new BundleFormatException("the bundle index has no \"assets\" list");
        var assets = new List<BundleIndexEntry>();
        foreach (var item in list)
        {
            if (item is not JsonObject asset) throw new BundleFormatException($"bundle '{name}': an asset entry is not an object");
            var kindText = Text(asset, "kind");
            if (!BundleAssetKinds.TryParse(kindText, out var kind))
                throw new BundleFormatException($"bundle '{name}': asset kind \"{kindText}\" is unknown; expected one of {BundleAssetKinds.AllTexts}");
            assets.Add(new BundleIndexEntry(Text(asset, "name"), kind, Text(asset, "entry")));
        }
        return new BundleIndex(name, assets);
    }

    /// <summary>
    /// Keeps the order of Assets and adds nothing variable such as a time, which the writer's
    /// repeatable hash relies on.
    /// </summary>
    public string ToJson()
    {
        var assets = new JsonArray();
        foreach (var a in Assets)
            assets.Add(new JsonObject { ["name"] = a.Name, ["kind"] = a.Kind.ToText(), ["entry"] = a.Entry });
        var index = new JsonObject
        {
            ["format"] = FormatName,
            ["version"] = FormatVersion,
            ["name"] = Name,
            ["assets"] = assets,
        };
        return index.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// A missing key, a JSON null and a number all throw; an empty string passes and is left to the
    /// constructor.
    /// </summary>
    private static string Text(JsonObject o, string key) =>
        o[key] is JsonValue value && value.TryGetValue(out string? text) ? text : throw new BundleFormatException($"the bundle index has no text \"{key}\"");
}
