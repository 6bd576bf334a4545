using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Kinora.Engine.Bundles;

/// <summary>
/// A bundle read and checked off the main thread: its bytes match the hash, the archive is whole, the index
/// is sound and every listed entry is there. Each entry is checked against its CRC-32 whenever it is read. The texts of its scene and data-asset documents are read out.
/// Tools read bundles through it without an engine.
/// </summary>
public sealed class BundleContents
{
    private const int MaxIndexBytes = 16 << 20;

    private BundleContents(byte[] bytes, Hash128 hash, BundleIndex index, Dictionary<string, string> documents)
    {
        Bytes = bytes;
        Hash = hash;
        Index = index;
        Documents = documents;
    }

    public byte[] Bytes { get; }
    public Hash128 Hash { get; }
    public BundleIndex Index { get; }

    /// <summary>Scene and data-asset document texts by asset name.</summary>
    public Dictionary<string, string> Documents { get; }

    /// <summary>Reads a bundle file; throws <see cref="BundleFormatException"/> or an I/O error.</summary>
    public static BundleContents ReadFile(string path, Hash128? expected) => Read(ReadAllBytes(path), expected);

    /// <summary>Reads a bundle file whose bytes were checked against <paramref name="hash"/> before, without hashing them again.</summary>
    internal static BundleContents ReadVerifiedFile(string path, Hash128 hash) => Open(ReadAllBytes(path), hash);

    public static BundleContents Read(byte[] bytes, Hash128? expected)
    {
        var hash = Hash128.Compute(bytes);
        if (expected is { } want && want != hash)
            throw new BundleFormatException($"its bytes do not match hash {want} (they hash to {hash}; truncated or changed)");
        return Open(bytes, hash);
    }

    private static byte[] ReadAllBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleFormatException($"can't be read: {e.Message}", e);
        }
    }

    private static BundleContents Open(byte[] bytes, Hash128 hash)
    {
        try
        {
            using var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var indexEntry = archive.GetEntry(BundleIndex.EntryName) ?? throw new BundleFormatException($"the archive has no \"{BundleIndex.EntryName}\"");
            var index = BundleIndex.Parse(Encoding.UTF8.GetString(ReadEntry(indexEntry, MaxIndexBytes)));
            var documents = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var asset in index.Assets)
            {
                var entry = archive.GetEntry(asset.Entry) ?? throw new BundleFormatException($"asset \"{asset.Name}\" names entry \"{asset.Entry}\", which the archive lacks");
                if (asset.Kind is BundleAssetKind.Scene or BundleAssetKind.Data or BundleAssetKind.Manifest)
                    documents[asset.Name] = Encoding.UTF8.GetString(ReadEntry(entry, int.MaxValue));
            }
            return new BundleContents(bytes, hash, index, documents);
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException($"is not a whole bundle archive (truncated, or not a ZIP file): {e.Message}", e);
        }
    }

    /// <summary>The bytes of one listed asset.</summary>
    public byte[] ReadAsset(string name)
    {
        var asset = Index.Assets.FirstOrDefault(a => a.Name == name) ?? throw new KeyNotFoundException($"bundle '{Index.Name}' has no asset \"{name}\"");
        using var archive = new ZipArchive(new MemoryStream(Bytes, writable: false), ZipArchiveMode.Read);
        return ReadEntry(archive.GetEntry(asset.Entry)!, int.MaxValue);
    }

    /// <summary>An entry's bytes, exactly as long as the archive says and matching its CRC-32, so a damaged entry fails here.</summary>
    internal static byte[] ReadEntry(ZipArchiveEntry entry, int limit)
    {
        if (entry.Length > limit || entry.Length > Array.MaxLength)
            throw new BundleFormatException($"entry \"{entry.FullName}\" is too large ({entry.Length} bytes)");
        var data = new byte[entry.Length];
        using var stream = entry.Open();
        try
        {
            stream.ReadExactly(data);
            if (stream.ReadByte() != -1) throw new BundleFormatException($"entry \"{entry.FullName}\" is longer than the archive says");
        }
        catch (EndOfStreamException e)
        {
            throw new BundleFormatException($"entry \"{entry.FullName}\" ends early", e);
        }
        // The archive reader does not check this itself.
        if (Crc32.HashToUInt32(data) != entry.Crc32)
            throw new BundleFormatException($"entry \"{entry.FullName}\" is damaged (its bytes do not match the archive's CRC-32)");
        return data;
    }
}
