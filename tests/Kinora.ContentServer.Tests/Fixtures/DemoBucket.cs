using Kinora.ContentTool;

namespace Kinora.ContentServer.Tests.Fixtures;

/// <summary>
/// The demo content built into a bucket folder of its own, as scripts/build-content.sh does: with a media folder,
/// each character's "NAME.wav" joins the bundle NAME as its "sound".
/// </summary>
public sealed class DemoBucket : IDisposable
{
    public const string Platform = "Android";

    public DemoBucket(string? media = null)
    {
        CopyFolder(Path.Combine(Repository.DemoContent, "bucket"), Folder.Path);
        var bundles = Path.Combine(Repository.DemoContent, "bundles");
        if (media is not null)
        {
            CopyFolder(bundles, Staged.Path);
            foreach (var sound in Directory.GetFiles(media, "*.wav"))
                if (Directory.Exists(Staged[Path.GetFileNameWithoutExtension(sound)]))
                    File.Copy(sound, Path.Combine(Staged[Path.GetFileNameWithoutExtension(sound)], "sound.wav"));
            bundles = Staged.Path;
        }
        ManifestPath = ContentBuilder.Build(bundles, PlatformFolder, Platform, TextWriter.Null).ManifestPath;
    }

    public TempFolder Folder { get; } = new();

    private TempFolder Staged { get; } = new();

    /// <summary>Where the application record's folder ("content/") and the platform put the bundles.</summary>
    public string PlatformFolder => Folder["content/" + Platform];

    public string ManifestPath { get; }

    public void Dispose()
    {
        Folder.Dispose();
        Staged.Dispose();
    }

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
