namespace Kinora.Engine.Bundles;

/// <summary>
/// The asset bundles of one engine: loads under way, loaded bundles, the shared library their data assets
/// join, the document types their documents may name, and the bundle cache. Bundles are read and checked on a
/// worker; they join the engine in the frame step "bundle loads", where their load operations complete.
/// </summary>
public sealed class AssetBundleSet
{
    private readonly SceneSet _scenes;
    private readonly List<(Task<BundleContents> Read, AssetBundleCreateRequest Request)> _pending = new();
    private readonly List<AssetBundle> _loaded = new();
    private DocumentTypes? _types;
    private DataAssetLibrary? _library;
    private BundleCache? _cache;

    internal AssetBundleSet(SceneSet scenes) => _scenes = scenes;

    /// <summary>
    /// The component and data-asset types bundle documents may name: by default those of every loaded assembly
    /// that builds on the engine. Set it before the first bundle loads.
    /// </summary>
    public DocumentTypes Types
    {
        get => _types ??= new DocumentTypes(AppDomain.CurrentDomain.GetAssemblies().Where(BuildsOnEngine).ToArray());
        set
        {
            if (_library is not null) throw new InvalidOperationException("The document types of bundles are fixed once a bundle has loaded.");
            _types = value;
        }
    }

    /// <summary>The data assets of every loaded bundle, by id; bundle scenes refer to them.</summary>
    public DataAssetLibrary Library => _library ??= new DataAssetLibrary(Types);

    /// <summary>The bundle cache, opened under <see cref="AppPaths.CachePath"/> on first use.</summary>
    public BundleCache Cache => _cache ??= new BundleCache(Path.Combine(AppPaths.CachePath, "AssetBundles"));

    public IReadOnlyList<AssetBundle> Loaded => _loaded;

    /// <summary>Loads under way.</summary>
    public int PendingCount => _pending.Count;

    public AssetBundleCreateRequest LoadFromFileAsync(string path, Hash128? expectedHash)
    {
        var request = new AssetBundleCreateRequest(path);
        _pending.Add((Task.Run(() => BundleContents.ReadFile(path, expectedHash)), request));
        return request;
    }

    public AssetBundle? LoadFromFile(string path, Hash128? expectedHash) => LoadFromFileNow(path, expectedHash).AssetBundle;

    /// <summary>Loads a bundle file at once, on the main thread: the request comes back done, with the bundle or the reason it was refused.</summary>
    public AssetBundleCreateRequest LoadFromFileNow(string path, Hash128? expectedHash)
    {
        var request = new AssetBundleCreateRequest(path);
        BundleContents contents;
        try { contents = BundleContents.ReadFile(path, expectedHash); }
        catch (BundleFormatException e)
        {
            request.Fail(e.Message);
            return request;
        }
        Join(contents, request);
        return request;
    }

    public AssetBundleCreateRequest LoadFromCacheAsync(string name, Hash128 hash)
    {
        var request = new AssetBundleCreateRequest($"'{name}' ({hash}) from the cache");
        if (!Cache.IsVersionCached(name, hash))
        {
            request.Fail("that version is not in the bundle cache");
            return request;
        }
        _pending.Add((Task.Run(() => Cache.Read(name, hash)), request));
        return request;
    }

    /// <summary>The frame step "bundle loads": bundles read since the last frame join the engine, in the order asked.</summary>
    internal void CompleteLoads()
    {
        while (_pending.Count > 0 && _pending[0].Read.IsCompleted)
        {
            var (read, request) = _pending[0];
            _pending.RemoveAt(0);
            if (read.IsCompletedSuccessfully) Join(read.Result, request);
            else request.Fail(read.Exception?.InnerException?.Message ?? "reading it failed");
        }
    }

    /// <summary>Takes an unloaded bundle's scenes and data assets out of the engine.</summary>
    internal void Release(AssetBundle bundle, bool unloadScenes)
    {
        _loaded.Remove(bundle);
        foreach (var scene in bundle.GetAllScenePaths())
        {
            _scenes.Unregister(scene);
            // A scene may be loaded more than once, additively.
            if (unloadScenes)
                foreach (var loaded in _scenes.Loaded.Where(s => s.Name == scene).ToArray()) _scenes.UnloadSceneAsync(loaded);
        }
        foreach (var id in bundle.GetAllDataAssetIds())
            if (Library.Find(id) is { } asset) Library.Remove(asset);
    }

    /// <summary>Registers a checked bundle's data assets and scenes, all or none; a bundle refused is closed.</summary>
    private void Join(BundleContents contents, AssetBundleCreateRequest request)
    {
        var refusal = Register(contents, out var bundle);
        if (refusal is null)
        {
            request.Succeed(bundle!);
            return;
        }
        contents.Dispose();
        request.Fail(refusal);
    }

    /// <summary>Why the bundle can't join the engine, or null when it has joined as <paramref name="bundle"/>.</summary>
    private string? Register(BundleContents contents, out AssetBundle? bundle)
    {
        bundle = null;
        var index = contents.Index;
        if (_loaded.Any(b => b.Name == index.Name)) return $"a bundle named '{index.Name}' is already loaded";
        var scenes = index.Assets.Where(a => a.Kind == BundleAssetKind.Scene).Select(a => a.Name).ToArray();
        if (scenes.FirstOrDefault(_scenes.IsRegistered) is { } taken) return $"scene '{taken}' is already registered";

        var dataAssets = new Dictionary<string, DataAsset>(StringComparer.Ordinal);
        foreach (var asset in index.Assets.Where(a => a.Kind == BundleAssetKind.Data))
        {
            try
            {
                foreach (var loaded in Library.Load(contents.Documents[asset.Name], $"{index.Name}/{asset.Name}"))
                    dataAssets[Library.IdOf(loaded)!] = loaded;
            }
            catch (DocumentException e)
            {
                foreach (var loaded in dataAssets.Values) Library.Remove(loaded);
                return e.Message;
            }
        }

        var reader = new SceneDocumentReader(Types, Library);
        foreach (var scene in scenes) _scenes.RegisterDocument(scene, contents.Documents[scene], reader, $"{index.Name}/{scene}");
        bundle = new AssetBundle(this, contents, dataAssets);
        _loaded.Add(bundle);
        return null;
    }

    private static bool BuildsOnEngine(System.Reflection.Assembly assembly) =>
        assembly == typeof(AssetBundleSet).Assembly ||
        (!assembly.IsDynamic && assembly.GetReferencedAssemblies().Any(r => r.Name == typeof(AssetBundleSet).Assembly.GetName().Name));
}
