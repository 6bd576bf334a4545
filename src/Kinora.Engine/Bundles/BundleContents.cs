using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Kinora.Engine.Bundles;

/// <summary>
/// A bundle read and checked off the main thread: its bytes match the hash, the archive is whole, the index
/// is sound and every listed entry is there. The texts of its scene and data-asset documents are read out; other
/// entries stay in the file until they are asked for, each checked against its CRC-32 when it is read. Holds the
/// file open until disposed. Tools read bundles through it without an engine.
/// </summary>
public sealed class BundleContents : IDisposable
{
    private const int MaxIndexBytes = 16 << 20;
    private const int FileBuffer = 1 << 16;

    private readonly ZipArchive _archive;

    private BundleContents(ZipArchive archive, long length, Hash128 hash, BundleIndex index, Dictionary<string, string> documents)
    {
        _archive = archive;
        Length = length;
        Hash = hash;
        Index = index;
        Documents = documents;
    }

    /// <summary>The size of the bundle file in bytes.</summary>
    public long Length { get; }
    public Hash128 Hash { get; }
    public BundleIndex Index { get; }

    /// <summary>Scene and data-asset document texts by asset name.</summary>
    public Dictionary<string, string> Documents { get; }

    /// <summary>Reads a bundle file; throws <see cref="BundleFormatException"/>.</summary>
    public static BundleContents ReadFile(string path, Hash128? expected) => FromFile(path, file =>
    {
        var hash = Hash128.Compute(file);
        Check(hash, expected);
        file.Position = 0;
        return Open(file, hash);
    });

    /// <summary>Reads a bundle file whose bytes were checked against <paramref name="hash"/> before, without hashing them again.</summary>
    internal static BundleContents ReadVerifiedFile(string path, Hash128 hash) => FromFile(path, file => Open(file, hash));

    public static BundleContents Read(byte[] bytes, Hash128? expected)
    {
        var hash = Hash128.Compute(bytes);
        Check(hash, expected);
        return Open(new MemoryStream(bytes, writable: false), hash);
    }

    /// <summary>The bytes of one listed asset.</summary>
    public byte[] ReadAsset(string name)
    {
        var asset = Index.Assets.FirstOrDefault(a => a.Name == name) ?? throw new KeyNotFoundException($"bundle '{Index.Name}' has no asset \"{name}\"");
        return ReadEntry(asset);
    }

    /// <summary>Called when an entry read after the load turns out damaged: the file is no longer what was checked.</summary>
    internal Action? Damaged { get; set; }

    /// <summary>The bytes of a listed asset's entry; throws <see cref="BundleFormatException"/> or an I/O error.</summary>
    internal byte[] ReadEntry(BundleIndexEntry asset)
    {
        try { return ReadEntry(_archive.GetEntry(asset.Entry)!, int.MaxValue); }
        catch (Exception e) when (e is BundleFormatException or InvalidDataException)
        {
            Damaged?.Invoke();
            throw;
        }
    }

    public void Dispose() => _archive.Dispose();

    private static void Check(Hash128 hash, Hash128? expected)
    {
        if (expected is { } want && want != hash)
            throw new BundleFormatException($"its bytes do not match hash {want} (they hash to {hash}; truncated or changed)");
    }

    private static BundleContents FromFile(string path, Func<FileStream, BundleContents> read)
    {
        FileStream? file = null;
        try
        {
            // Deleting or replacing a loaded bundle's file must stay possible; this handle keeps the old bytes.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileBuffer);
            return read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            throw new BundleFormatException($"can't be read: {e.Message}", e);
        }
        catch
        {
            file?.Dispose();
            throw;
        }
    }

    /// <summary>Opens the archive over <paramref name="stream"/>, which it then owns, and reads its index and documents.</summary>
    private static BundleContents Open(Stream stream, Hash128 hash)
    {
        ZipArchive? archive = null;
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read);
            var indexEntry = archive.GetEntry(BundleIndex.EntryName) ?? throw new BundleFormatException($"the archive has no \"{BundleIndex.EntryName}\"");
            var index = BundleIndex.Parse(Encoding.UTF8.GetString(ReadEntry(indexEntry, MaxIndexBytes)));
            var documents = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var asset in index.Assets)
            {
                var entry = archive.GetEntry(asset.Entry) ?? throw new BundleFormatException($"asset \"{asset.Name}\" names entry \"{asset.Entry}\", which the archive lacks");
                if (asset.Kind is BundleAssetKind.Scene or BundleAssetKind.Data or BundleAssetKind.Manifest)
                    documents[asset.Name] = Encoding.UTF8.GetString(ReadEntry(entry, int.MaxValue));
            }
            return new BundleContents(archive, stream.Length, hash, index, documents);
        }
        catch (Exception e)
        {
            if (archive is null) stream.Dispose();
            else archive.Dispose();
            if (e is InvalidDataException)
                throw new BundleFormatException($"is not a whole bundle archive (truncated, or not a ZIP file): {e.Message}", e);
            throw;
        }
    }

    /// <summary>An entry's bytes, exactly as long as the archive says and matching its CRC-32, so a damaged entry fails here.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, int limit)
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
