/*
 * Builds a text report of one bundle file from its index and, when it holds a manifest document,
 * from the parsed manifest too. The file is opened without an expected hash, so the report shows
 * the hash but compares it with nothing.
 */
using System.Text;
using Kinora.Engine.Bundles;

namespace Kinora.ContentTool;

/// <summary>Describes a bundle file: its name, hash and assets, and for a manifest every bundle it lists.</summary>
public static class BundleInspector
{
    public static string Describe(string path)
    {
        using var bundle = BundleContents.ReadFile(path, null);
        var text = new StringBuilder();
        text.AppendLine($"bundle {bundle.Index.Name}");
        text.AppendLine($"hash {bundle.Hash}");
        text.AppendLine($"size {ContentBuilder.Size(bundle.Length)}");
        text.AppendLine($"assets {bundle.Index.Assets.Count}");
        // Each asset is read just to measure it, and kinds are padded to eight characters so that
        // the names line up.
        foreach (var asset in bundle.Index.Assets)
            text.AppendLine($"  {asset.Kind.ToString().ToLowerInvariant(),-8} {asset.Name} ({ContentBuilder.Size(bundle.ReadAsset(asset.Name).Length)})");
        if (bundle.Documents.TryGetValue(AssetBundleManifest.AssetName, out var json))
        {
            var manifest = AssetBundleManifest.Parse(json);
            text.AppendLine($"manifest {manifest.GetAllAssetBundles().Length} bundles");
            foreach (var entry in manifest.Entries)
                text.AppendLine($"  {entry.Name} {entry.Hash}{(entry.Dependencies.Count == 0 ? "" : " needs " + string.Join(", ", entry.Dependencies))}");
        }
        return text.ToString();
    }
}
