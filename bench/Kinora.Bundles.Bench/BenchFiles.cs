using Kinora.Engine.Bundles;

namespace Kinora.Bundles.Bench;

/// <summary>A temporary folder of bundles made of random (incompressible) files, removed at the end.</summary>
public sealed class BenchFiles : IDisposable
{
    public string Root { get; } = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kinora-bundle-bench-" + Guid.NewGuid().ToString("N"))).FullName;

    public static string Configuration =>
#if DEBUG
        "Debug";
#else
        "Release";
#endif

    public static string RepositoryFile(params string[] parts) =>
        Path.GetFullPath(Path.Combine([AppContext.BaseDirectory, "..", "..", "..", "..", "..", .. parts]));

    /// <summary>Writes <paramref name="count"/> bundles of about <paramref name="bytes"/> each into <paramref name="folder"/>; their names and hashes.</summary>
    public List<(string Name, Hash128 Hash, long Size)> WriteBundles(string folder, int count, int bytes, bool withScene = false)
    {
        var random = new Random(20261225);
        var written = new List<(string, Hash128, long)>();
        Directory.CreateDirectory(Path.Combine(Root, folder));
        for (var i = 0; i < count; i++)
        {
            var name = $"bundle{i:D3}";
            var writer = new AssetBundleWriter(name);
            // Pieces of 1 MiB, as pictures and sounds of a project would be.
            for (var left = bytes; left > 0; left -= 1 << 20)
            {
                var piece = new byte[Math.Min(left, 1 << 20)];
                random.NextBytes(piece);
                writer.Add($"file{left}", BundleAssetKind.File, piece);
            }
            if (withScene) writer.AddText($"Scene{i:D3}", BundleAssetKind.Scene, """{ "objects": [ { "name": "root", "children": [ { "name": "a" }, { "name": "b" } ] } ] }""");
            var path = Path.Combine(Root, folder, name);
            var hash = writer.WriteFile(path);
            written.Add((name, hash, new FileInfo(path).Length));
        }
        return written;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
