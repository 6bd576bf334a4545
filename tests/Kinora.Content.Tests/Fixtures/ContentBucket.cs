/*
 * Writes the JSON answers, bundles, pictures and manifest that a content client requests into a
 * served folder. ServeBundle records each bundle's hash and dependencies, and ServeManifest builds
 * the manifest from those records, so it has to run after the bundles it should list. ServeAll
 * does everything in that order; a test that changes a bundle later must write the manifest again
 * for the new hash to be seen. The JSON answers are independent of this and can be replaced or
 * withdrawn alone.
 */
using System.Text;
using System.Text.Json;
using Kinora.Engine.Bundles;

namespace Kinora.Content.Tests.Fixtures;

/// <summary>
/// A content server and its bucket on the test file server: the application and projects answers at the paths
/// the content client asks for, and real bundles with their manifest under the content folder.
/// "shared" holds data assets that the scene bundles "gallery" and "garden" both depend on.
/// </summary>
public sealed class ContentBucket(ServedFolder served)
{
    public const string Identifier = "demo-app";
    public const int AppId = 7, Version = 3;
    public const string Folder = "content/v1/";
    public const string Token = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Both dictionaries are keyed by bundle name and filled together; the manifest looks up the
    /// dependencies of each name that has a hash, and a missing one would throw.
    /// </summary>
    private readonly Dictionary<string, Hash128> _hashes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);

    public ServedFolder Served => served;
    public string BaseUrl => served.Url("api").AbsoluteUri;
    /// <summary>
    /// Authority is the host with any non-default port, without the scheme.
    /// </summary>
    public string BucketHost => served.Server.BaseUri.Authority;
    public static string AppPath => "api/apps/" + Convert.ToBase64String(Encoding.ASCII.GetBytes(Identifier));
    public static string ProjectsPath => $"api/projects/{AppId}/{Version}";
    /// <summary>
    /// Folder already ends in a slash. The manifest uses the same scheme under the name "Android",
    /// so it lies beside the bundles.
    /// </summary>
    public static string BundlePath(string name) => Folder + "Android/" + name;

    public IReadOnlyDictionary<string, Hash128> Hashes => _hashes;

    /// <summary>
    /// The property names of the anonymous type become the JSON keys unchanged, so renaming one
    /// changes the answer.
    /// </summary>
    public string AppJson => JsonSerializer.Serialize(new
    {
        id = AppId, name = "Demo tour", bucketname = BucketHost, infotext = "A walk",
        content = new { id = 1, versionnumber = 1, folder = Folder, app_id = AppId },
        extra_key = "ignored",
    });

    /// <summary>
    /// Ids count from 1 in the order given: for "gallery", "garden" the second project gets id 2
    /// and the image garden.png.
    /// </summary>
    public static string ProjectsJson(params string[] scenes) => JsonSerializer.Serialize(new
    {
        projects = scenes.Select((scene, i) => new
        {
            id = i + 1, name = "Project " + scene, scene_name = scene, image_url = scene + ".png",
            expansionfiles = new[] { new { name = scene + ".png", url = PictureUrl(scene) } },
        }),
    });

    /// <summary>Where a project's picture lies in the bucket and under the persistent data folder.</summary>
    public static string PictureUrl(string scene) => Convert.ToBase64String(Encoding.ASCII.GetBytes(Identifier)) + "/" + scene + ".png";

    /// <summary>Serves the application and both projects, every bundle and the manifest.</summary>
    public ContentBucket ServeAll()
    {
        ServeAnswers(AppJson, ProjectsJson("gallery", "garden"));
        ServeBundles();
        return this;
    }

    /// <summary>
    /// Null removes an answer written earlier instead of serving an empty one.
    /// </summary>
    public void ServeAnswers(string? app, string? projects)
    {
        Write(AppPath, app);
        Write(ProjectsPath, projects);
    }

    public void ServeBundles()
    {
        // The asset id "tint" is what the scene bundles refer to, which is why both name "shared"
        // as a dependency.
        ServeBundle("shared", new AssetBundleWriter("shared").AddText("shared.json", BundleAssetKind.Data,
            """{ "assets": [ { "id": "tint", "type": "FloatVariable", "fields": { "Value": 0.5 } } ] }"""));
        ServeBundle("gallery", SceneBundle("gallery"), "shared");
        ServeBundle("garden", SceneBundle("garden"), "shared");
        foreach (var scene in new[] { "gallery", "garden" })
            served.Folder.Write(PictureUrl(scene), Picture());
        ServeManifest();
    }

    public Hash128 ServeBundle(string name, AssetBundleWriter bundle, params string[] dependencies)
    {
        var bytes = bundle.ToBytes();
        served.Folder.Write(BundlePath(name), bytes);
        // The hash is taken over the very bytes served. Serving a name again replaces its records,
        // but the manifest on disk stays as it was until ServeManifest runs.
        _hashes[name] = Hash128.Compute(bytes);
        _dependencies[name] = dependencies;
        return _hashes[name];
    }

    public void ServeManifest()
    {
        var manifest = new AssetBundleManifest(_hashes.Select(h => new ManifestEntry(h.Key, h.Value, _dependencies[h.Key])));
        served.Folder.Write(BundlePath("Android"), AssetBundleWriter.WriteManifest("Android", manifest));
    }

    /// <summary>
    /// This matches a prefix, so requests with a query string count, and so do longer paths that
    /// begin the same way.
    /// </summary>
    public int Gets(string path) => served.Server.Requests.Count(r => r.StartsWith("GET /" + path, StringComparison.Ordinal));

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the JSON's single braces stay
    /// literal. Its closing braces are kept apart by spaces, as two together would not be read as
    /// text.
    /// </summary>
    public static AssetBundleWriter SceneBundle(string name) =>
        new AssetBundleWriter(name).AddText(name, BundleAssetKind.Scene,
            $$"""{ "objects": [ { "name": "{{name}} piece", "components": [ { "type": "Piece", "fields": { "Tint": { "ref": "tint" } } } ] } ] }""");

    /// <summary>The scene bundles' one component: it refers to the data asset of "shared".</summary>
    public sealed class Piece : Kinora.Engine.Component
    {
        /// <summary>
        /// The field name has to match "Tint" in the scene's JSON.
        /// </summary>
        public Kinora.Shared.FloatVariable? Tint;
    }

    private static byte[] Picture()
    {
        var texture = new Kinora.Engine.Texture2D(4, 2);
        texture.Fill(new Kinora.Engine.Color32(200, 40, 40, 255));
        return Kinora.Engine.ImageConversion.EncodeToPNG(texture);
    }

    private void Write(string path, string? text)
    {
        var file = served.Folder.File(path);
        if (text is null) File.Delete(file);
        else served.Folder.Write(path, Encoding.UTF8.GetBytes(text));
    }
}
