using System.IO.Compression;
using System.Text;

namespace Kinora.Engine.Bundles;

/// <summary>
/// Writes bundles: a ZIP archive with the index first, then one entry per asset. Entries carry a fixed time,
/// so the same assets always make the same bytes and so the same hash.
/// </summary>
public sealed class AssetBundleWriter
{
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string _name;
    private readonly List<(BundleIndexEntry Entry, byte[] Bytes)> _assets = new();

    public AssetBundleWriter(string name)
    {
        BundleNames.Check(name);
        _name = name;
    }

    public AssetBundleWriter Add(string assetName, BundleAssetKind kind, byte[] bytes)
    {
        var safe = new string(assetName.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_').ToArray());
        _assets.Add((new BundleIndexEntry(assetName, kind, $"{kind.ToText()}/{_assets.Count:D4}-{safe}"), bytes));
        return this;
    }

    public AssetBundleWriter AddText(string assetName, BundleAssetKind kind, string text) =>
        Add(assetName, kind, Encoding.UTF8.GetBytes(text));

    /// <summary>A bundle holding only the manifest, as the asset "assetbundlemanifest".</summary>
    public static byte[] WriteManifest(string bundleName, AssetBundleManifest manifest) =>
        new AssetBundleWriter(bundleName).AddText(AssetBundleManifest.AssetName, BundleAssetKind.Manifest, manifest.ToJson()).ToBytes();

    public byte[] ToBytes()
    {
        // Checked before anything is written: a bad index never makes a file.
        var index = new BundleIndex(_name, _assets.Select(a => a.Entry).ToArray());
        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(archive, BundleIndex.EntryName, Encoding.UTF8.GetBytes(index.ToJson()), CompressionLevel.Optimal);
            foreach (var (entry, bytes) in _assets)
                // Pictures and sounds are compressed already.
                AddEntry(archive, entry.Entry, bytes, entry.Kind is BundleAssetKind.Texture or BundleAssetKind.Audio ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        }
        return output.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file, so no half bundle is left; returns its hash.</summary>
    public Hash128 WriteFile(string path) => WriteBytes(path, ToBytes());

    public static Hash128 WriteBytes(string path, byte[] bytes)
    {
        FileReplace.WriteAllBytes(path, bytes);
        return Hash128.Compute(bytes);
    }

    private static void AddEntry(ZipArchive archive, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = archive.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
