namespace Kinora.Engine.Bundles;

/// <summary>
/// A loaded asset bundle. Its scenes are registered with the engine's scenes while it is loaded (load them
/// with <see cref="SceneManager.LoadSceneAsync"/> by the names in <see cref="GetAllScenePaths"/>); its data
/// assets join the bundles' shared asset library, so the scenes of bundles that depend on it can refer to them.
/// Other assets are read from the bundle file and made on first request, then handed out by name and type; the
/// file stays open while the bundle is loaded. Main thread only.
/// </summary>
public sealed class AssetBundle
{
    private readonly AssetBundleSet _owner;
    private readonly BundleContents _contents;
    private readonly Dictionary<string, BundleIndexEntry> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _made = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset> _dataAssets;

    internal AssetBundle(AssetBundleSet owner, BundleContents contents, Dictionary<string, DataAsset> dataAssets)
    {
        _owner = owner;
        _contents = contents;
        _dataAssets = dataAssets;
        foreach (var asset in contents.Index.Assets) _assets.Add(asset.Name, asset);
    }

    public string Name => _contents.Index.Name;

    /// <summary>The hash of the bundle's bytes as loaded.</summary>
    public Hash128 Hash => _contents.Hash;

    public bool IsUnloaded { get; private set; }

    internal BundleIndex Index => _contents.Index;

    /// <summary>The names of every asset in the bundle, scenes and data-asset documents included.</summary>
    public string[] GetAllAssetNames() => _contents.Index.Assets.Select(a => a.Name).ToArray();

    /// <summary>The names of the bundle's scenes, as the engine's scene loading knows them.</summary>
    public string[] GetAllScenePaths() => Named(BundleAssetKind.Scene);

    /// <summary>The ids of the data assets the bundle's data-asset documents hold.</summary>
    public string[] GetAllDataAssetIds() => _dataAssets.Keys.ToArray();

    public bool Contains(string name) => _assets.ContainsKey(name) || _dataAssets.ContainsKey(name);

    /// <summary>
    /// The asset named <paramref name="name"/> as a <typeparamref name="T"/> (a data asset by its id), made once and
    /// handed out again on later calls; null when there is none of that name and type, or when it can't be read (logged).
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public object? LoadAsset(string name, Type type)
    {
        if (IsUnloaded)
        {
            Log.Error($"AssetBundle '{Name}' is unloaded; asset \"{name}\" can't be loaded from it.");
            return null;
        }
        if (_dataAssets.TryGetValue(name, out var dataAsset)) return type.IsInstanceOfType(dataAsset) ? dataAsset : null;
        if (!_assets.TryGetValue(name, out var entry) || !entry.Kind.Yields(type)) return null;
        if (_made.TryGetValue(name, out var made)) return made;
        try
        {
            made = Make(entry);
        }
        catch (Exception e) when (e is BundleFormatException or InvalidDataException or IOException or FormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"AssetBundle '{Name}': asset \"{name}\" can't be read: {e.Message}");
            return null;
        }
        _made.Add(name, made);
        return made;
    }

    /// <summary>Every asset of the bundle that can be a <typeparamref name="T"/>.</summary>
    public T[] LoadAllAssets<T>() where T : class =>
        _dataAssets.Keys.Concat(_contents.Index.Assets.Select(a => a.Name)).Select(LoadAsset<T>).OfType<T>().ToArray();

    /// <summary>
    /// Unloads the bundle: its scenes can no longer be loaded and its data assets leave the shared library.
    /// With <paramref name="unloadAllLoadedObjects"/>, the meshes and textures made from it are destroyed and its
    /// scenes that are loaded are unloaded too; without, what was made from it stays as it is.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        _owner.Release(this, unloadAllLoadedObjects);
        if (unloadAllLoadedObjects)
            foreach (var made in _made.Values)
            {
                if (made is Texture texture) texture.Destroy();
                else if (made is Mesh mesh) mesh.Destroy();
            }
        _made.Clear();
        _contents.Dispose();
    }

    /// <summary>Starts loading a bundle file; when <paramref name="expectedHash"/> is given, bytes that do not match it are refused.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, Hash128? expectedHash = null) =>
        EngineCore.Current.Bundles.LoadFromFileAsync(path, expectedHash);

    /// <summary>Loads a bundle file at once, on the main thread; null when it can't be loaded (logged).</summary>
    public static AssetBundle? LoadFromFile(string path, Hash128? expectedHash = null) =>
        EngineCore.Current.Bundles.LoadFromFile(path, expectedHash);

    /// <summary>Starts loading a version from the bundle cache; one that is not cached, or no longer matches its hash, fails.</summary>
    public static AssetBundleCreateRequest LoadFromCacheAsync(string name, Hash128 hash) =>
        EngineCore.Current.Bundles.LoadFromCacheAsync(name, hash);

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => EngineCore.Current.Bundles.Loaded;

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in EngineCore.Current.Bundles.Loaded.ToArray()) bundle.Unload(unloadAllObjects);
    }

    public override string ToString() => $"AssetBundle '{Name}' {Hash}";

    private string[] Named(BundleAssetKind kind) => _contents.Index.Assets.Where(a => a.Kind == kind).Select(a => a.Name).ToArray();

    private object Make(BundleIndexEntry entry)
    {
        if (entry.Kind == BundleAssetKind.Manifest) return AssetBundleManifest.Parse(_contents.Documents[entry.Name]);
        var bytes = _contents.ReadEntry(entry);
        switch (entry.Kind)
        {
            case BundleAssetKind.Mesh:
                return MeshFormat.Read(bytes, entry.Name);
            case BundleAssetKind.Texture:
                var texture = new Texture2D(1, 1) { Name = entry.Name };
                if (!ImageConversion.LoadImage(texture, bytes))
                {
                    texture.Destroy();
                    throw new BundleFormatException("not a PNG or JPEG picture");
                }
                return texture;
            case BundleAssetKind.Audio:
                return AudioClip.Load(new MemoryStream(bytes, writable: false), entry.Name);
            default:
                return new TextAsset(entry.Name, bytes);
        }
    }
}
