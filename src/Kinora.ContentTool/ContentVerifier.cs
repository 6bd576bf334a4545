/*
 * Verifies a built folder in two passes and returns the problems as text, an empty list meaning
 * none were found. The first pass opens each bundle the manifest lists and collects its documents;
 * the second has BundleDependencies work out what those documents need and compares that with the
 * manifest. An unreadable manifest or a failed resolve ends the check early.
 */
using Kinora.Engine.Bundles;

namespace Kinora.ContentTool;

/// <summary>
/// Checks a built platform folder against its manifest: every bundle present, whole and matching its hash,
/// named as listed, and every id its documents use defined by itself or by a bundle its dependency list names.
/// </summary>
public static class ContentVerifier
{
    public static IReadOnlyList<string> Verify(string platformFolder, string platform, TextWriter progress)
    {
        var problems = new List<string>();
        AssetBundleManifest manifest;
        try
        {
            manifest = ReadManifest(Path.Combine(platformFolder, platform));
        }
        catch (Exception e) when (e is BundleFormatException or ContentToolException)
        {
            return [$"manifest {Path.Combine(platformFolder, platform)}: {e.Message}"];
        }

        var documents = new Dictionary<string, BundleDocument[]>(StringComparer.Ordinal);
        var names = manifest.GetAllAssetBundles();
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i];
            var path = Path.Combine(platformFolder, name);
            try
            {
                // Thrown to be caught below, so a missing file is listed like other problems and
                // the loop goes on.
                if (!File.Exists(path)) throw new ContentToolException("the file is missing");
                using var bundle = BundleContents.ReadFile(path, manifest.GetAssetBundleHash(name));
                if (bundle.Index.Name != name) throw new ContentToolException($"the file holds bundle '{bundle.Index.Name}'");
                // Set only after the checks, so a failed bundle defines no ids and references to
                // its data assets are also reported as undefined. ToArray reads the documents
                // before the bundle is disposed.
                documents[name] = ContentBuilder.DocumentsOf(bundle).ToArray();
                progress.WriteLine($"bundle {i + 1} of {names.Length}: {name} ok");
            }
            catch (Exception e) when (e is BundleFormatException or ContentToolException)
            {
                problems.Add($"bundle '{name}' ({path}): {e.Message}");
            }
        }

        Dictionary<string, string[]> needed;
        // Resolve joins all its findings into one message, so the entry added here can span
        // several lines.
        try { needed = BundleDependencies.Resolve(documents.Keys, documents.Values.SelectMany(d => d).ToArray()); }
        catch (ContentToolException e)
        {
            problems.Add(e.Message);
            return problems;
        }
        // Only missing names count: if documents use a and b while the manifest gives b and c, a
        // is reported and c is not.
        foreach (var (name, direct) in needed)
            foreach (var dependency in direct.Except(manifest.GetAllDependencies(name)))
                problems.Add($"bundle '{name}' uses data assets of '{dependency}', which its dependency list in the manifest lacks");
        return problems;
    }

    public static AssetBundleManifest ReadManifest(string path)
    {
        using var bundle = BundleContents.ReadFile(path, null);
        // Tested before the lookup below, so an ordinary bundle gets a clear message.
        if (!bundle.Index.Assets.Any(a => a.Name == AssetBundleManifest.AssetName && a.Kind == BundleAssetKind.Manifest))
            throw new ContentToolException($"bundle '{bundle.Index.Name}' holds no manifest asset \"{AssetBundleManifest.AssetName}\"");
        return AssetBundleManifest.Parse(bundle.Documents[AssetBundleManifest.AssetName]);
    }
}
