using Kinora.Engine.Bundles;

namespace Kinora.ContentTool;

/// <summary>One file of a content folder as the asset it becomes.</summary>
public sealed record SourceAsset(string Name, BundleAssetKind Kind, string Path);

/// <summary>
/// One bundle of a content folder: a subfolder, named as the bundle, whose files become its assets.
/// Scenes are "*.scene.json" (named by the file name before that), data-asset documents "*.asset.json",
/// meshes ".obj", pictures ".png" and ".jpg", sounds ".wav" and ".ogg" (named by their path inside the bundle
/// folder without the extension); anything else is a plain file named by its path. Hidden files and 4DS
/// sequences (which travel through the object store) are left out.
/// </summary>
public sealed class SourceBundle
{
    private SourceBundle(string name, IReadOnlyList<SourceAsset> assets)
    {
        Name = name;
        Assets = assets;
    }

    public string Name { get; }
    public IReadOnlyList<SourceAsset> Assets { get; }

    /// <summary>The bundles of a content folder, in name order.</summary>
    public static IReadOnlyList<SourceBundle> Scan(string folder)
    {
        if (!Directory.Exists(folder)) throw new ContentToolException($"{folder}: no such folder");
        var bundles = Directory.GetDirectories(folder)
            .Where(d => !Path.GetFileName(d).StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .Select(ScanBundle)
            .ToArray();
        if (bundles.Length == 0) throw new ContentToolException($"{folder}: holds no bundle folders");
        return bundles;
    }

    private static SourceBundle ScanBundle(string folder)
    {
        var name = Path.GetFileName(folder);
        if (!BundleNames.IsValid(name))
            throw new ContentToolException($"{folder}: \"{name}\" can't name a bundle: use letters, digits, '.', '_' or '-', starting with a letter or digit");
        var assets = new List<SourceAsset>();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Split('/').Any(part => part.StartsWith('.')) || file.EndsWith(".4ds", StringComparison.OrdinalIgnoreCase)) continue;
            assets.Add(Classify(relative, file));
        }
        var twice = assets.GroupBy(a => a.Name).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null)
            throw new ContentToolException($"bundle '{name}': {string.Join(" and ", twice.Select(a => a.Path))} would both be asset \"{twice.Key}\"");
        // Data-asset documents first: they load as the bundle loads, before any of its scenes is read.
        return new SourceBundle(name, assets.OrderBy(a => a.Kind == BundleAssetKind.Data ? 0 : 1).ToArray());
    }

    private static SourceAsset Classify(string relative, string path)
    {
        if (relative.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase))
            return new SourceAsset(Path.GetFileName(relative)[..^".scene.json".Length], BundleAssetKind.Scene, path);
        if (relative.EndsWith(".asset.json", StringComparison.OrdinalIgnoreCase))
            return new SourceAsset(relative[..^".asset.json".Length], BundleAssetKind.Data, path);
        var withoutExtension = relative[..^Path.GetExtension(relative).Length];
        return Path.GetExtension(relative).ToLowerInvariant() switch
        {
            ".obj" => new SourceAsset(withoutExtension, BundleAssetKind.Mesh, path),
            ".png" or ".jpg" or ".jpeg" => new SourceAsset(withoutExtension, BundleAssetKind.Texture, path),
            ".wav" or ".ogg" => new SourceAsset(withoutExtension, BundleAssetKind.Audio, path),
            _ => new SourceAsset(relative, BundleAssetKind.File, path),
        };
    }
}
