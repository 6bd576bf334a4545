using Kinora.Engine.Bundles;

namespace Kinora.ContentTool;

/// <summary>A scene or data-asset document of a bundle with what it defines and refers to.</summary>
public sealed record BundleDocument(string Bundle, string Asset, BundleAssetKind Kind, DocumentRefs Refs);

/// <summary>
/// Ties bundles together through their documents: a document that refers to a data asset of another bundle
/// makes its bundle depend on that one. Every problem found is listed, not only the first.
/// </summary>
public static class BundleDependencies
{
    /// <summary>Each bundle's direct dependencies, in name order; throws listing every id that no data asset defines.</summary>
    public static Dictionary<string, string[]> Resolve(IEnumerable<string> bundles, IReadOnlyList<BundleDocument> documents)
    {
        var problems = new List<string>();
        var owners = new Dictionary<string, BundleDocument>(StringComparer.Ordinal);
        foreach (var doc in documents.Where(d => d.Kind == BundleAssetKind.Data))
            foreach (var id in doc.Refs.AssetIds)
                if (!owners.TryAdd(id, doc))
                    problems.Add($"data asset \"{id}\" is defined by both {owners[id].Bundle}/{owners[id].Asset} and {doc.Bundle}/{doc.Asset}");

        var dependencies = bundles.ToDictionary(b => b, _ => new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var doc in documents)
            foreach (var id in doc.Refs.Outside.Order(StringComparer.Ordinal))
            {
                if (!owners.TryGetValue(id, out var owner))
                    problems.Add($"{doc.Bundle}/{doc.Asset} refers to \"{id}\", which no data-asset document defines");
                else if (owner.Bundle != doc.Bundle)
                    dependencies[doc.Bundle].Add(owner.Bundle);
            }
        if (problems.Count > 0) throw new ContentToolException(string.Join(Environment.NewLine, problems));
        return dependencies.ToDictionary(d => d.Key, d => d.Value.ToArray(), StringComparer.Ordinal);
    }

    /// <summary>
    /// A bundle's data-asset documents in an order that loads: each after the documents of the same bundle it
    /// refers to. Throws when two of them refer to each other.
    /// </summary>
    public static IReadOnlyList<BundleDocument> LoadOrder(IReadOnlyList<BundleDocument> dataDocuments)
    {
        var ordered = new List<BundleDocument>();
        var left = dataDocuments.ToList();
        while (left.Count > 0)
        {
            var ready = left.FirstOrDefault(d => !d.Refs.Outside.Any(id => left.Any(o => o != d && o.Refs.AssetIds.Contains(id))));
            if (ready is null)
                throw new ContentToolException($"bundle '{left[0].Bundle}': the data-asset documents {string.Join(", ", left.Select(d => d.Asset))} refer to each other in a circle; a document loads whole, so one of them must not need the others");
            ordered.Add(ready);
            left.Remove(ready);
        }
        return ordered;
    }
}
