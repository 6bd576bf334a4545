using Kinora.ContentTool;

namespace Kinora.ContentServer.Tests.Fixtures;

/// <summary>The demo content built into a bucket folder of its own, as scripts/build-content.sh does.</summary>
public sealed class DemoBucket : IDisposable
{
    public const string Platform = "Android";

    public DemoBucket()
    {
        CopyFolder(Path.Combine(Repository.DemoContent, "bucket"), Folder.Path);
        ManifestPath = ContentBuilder.Build(Path.Combine(Repository.DemoContent, "bundles"), PlatformFolder, Platform, TextWriter.Null).ManifestPath;
    }

    public TempFolder Folder { get; } = new();

    /// <summary>Where the application record's folder ("content/") and the platform put the bundles.</summary>
    public string PlatformFolder => Folder["content/" + Platform];

    public string ManifestPath { get; }

    public void Dispose() => Folder.Dispose();

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
