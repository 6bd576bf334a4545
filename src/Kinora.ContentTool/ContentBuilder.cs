using Kinora.Engine.Bundles;

namespace Kinora.ContentTool;

/// <summary>What one build wrote.</summary>
public sealed record BuiltBundle(string Name, Hash128 Hash, long Size, string Path, IReadOnlyList<string> Dependencies);

/// <summary>
/// Builds a content folder into a platform folder: one bundle file per bundle folder, named as the bundle,
/// and the platform's manifest, a bundle named as the platform. Everything is checked before anything is written.
/// </summary>
public static class ContentBuilder
{
    public static (IReadOnlyList<BuiltBundle> Bundles, string ManifestPath) Build(string source, string platformFolder, string platform, TextWriter progress)
    {
        BundleNames.Check(platform);
        var bundles = SourceBundle.Scan(source);
        if (bundles.FirstOrDefault(b => b.Name == platform) is { } clash)
            throw new ContentToolException($"bundle '{clash.Name}' has the platform's name, which the manifest takes");
        var scenes = bundles.SelectMany(b => b.Assets.Where(a => a.Kind == BundleAssetKind.Scene).Select(a => (Bundle: b.Name, Scene: a.Name)))
            .GroupBy(s => s.Scene).FirstOrDefault(g => g.Count() > 1);
        if (scenes is not null) throw new ContentToolException($"scene '{scenes.Key}' is in bundles {string.Join(" and ", scenes.Select(s => s.Bundle))}; scene names are shared by all bundles");

        var documents = bundles.SelectMany(b => b.Assets
                .Where(a => a.Kind is BundleAssetKind.Scene or BundleAssetKind.Data)
                .Select(a => new BundleDocument(b.Name, a.Name, a.Kind, DocumentRefs.Read(File.ReadAllText(a.Path), a.Path))))
            .ToArray();
        var direct = BundleDependencies.Resolve(bundles.Select(b => b.Name), documents);
        // Cycles show here, before any file is written; the hashes are not known yet.
        AssetBundleManifest all;
        try { all = new AssetBundleManifest(bundles.Select(b => new ManifestEntry(b.Name, new Hash128(0, 1), direct[b.Name]))); }
        catch (BundleFormatException e) { throw new ContentToolException(e.Message, e); }

        // Every bundle is made before the first is written, so content that fails leaves the folder as it was.
        var made = new List<(SourceBundle Source, byte[] Bytes)>();
        foreach (var bundle in bundles)
        {
            var dataOrder = BundleDependencies.LoadOrder(documents.Where(d => d.Bundle == bundle.Name && d.Kind == BundleAssetKind.Data).ToArray())
                .Select(d => d.Asset).ToList();
            var writer = new AssetBundleWriter(bundle.Name);
            foreach (var asset in bundle.Assets.OrderBy(a => a.Kind == BundleAssetKind.Data ? dataOrder.IndexOf(a.Name) : int.MaxValue))
                writer.Add(asset.Name, asset.Kind, AssetEncoder.Encode(asset));
            made.Add((bundle, writer.ToBytes()));
            progress.WriteLine($"bundle {made.Count} of {bundles.Count}: {bundle.Name}, {bundle.Assets.Count} assets, {Size(made[^1].Bytes.Length)}");
        }

        Directory.CreateDirectory(platformFolder);
        var built = made.Select(m =>
        {
            var path = Path.Combine(platformFolder, m.Source.Name);
            return new BuiltBundle(m.Source.Name, AssetBundleWriter.WriteBytes(path, m.Bytes), m.Bytes.Length, path, all.GetAllDependencies(m.Source.Name));
        }).ToList();

        var manifest = new AssetBundleManifest(built.Select(b => new ManifestEntry(b.Name, b.Hash, b.Dependencies)));
        var manifestPath = Path.Combine(platformFolder, platform);
        AssetBundleWriter.WriteBytes(manifestPath, AssetBundleWriter.WriteManifest(platform, manifest));
        progress.WriteLine($"manifest: {platform}, {built.Count} bundles");
        return (built, manifestPath);
    }

    public static string Size(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / 1048576.0:0.0} MB" : bytes >= 1 << 10 ? $"{bytes / 1024.0:0.0} kB" : $"{bytes} bytes";

    /// <summary>The documents of a built bundle, as the build read them from its sources.</summary>
    public static IEnumerable<BundleDocument> DocumentsOf(BundleContents bundle) =>
        bundle.Index.Assets
            .Where(a => a.Kind is BundleAssetKind.Scene or BundleAssetKind.Data)
            .Select(a => new BundleDocument(bundle.Index.Name, a.Name, a.Kind,
                DocumentRefs.Read(bundle.Documents[a.Name], $"{bundle.Index.Name}/{a.Name}")));
}
