using Kinora.Content;
using Kinora.Engine;
using Kinora.Engine.Bundles;

namespace Kinora.Tour;

/// <summary>
/// The tour's own scenes: scene documents that the build makes into the bundle "tour", with the platform's
/// manifest beside it in the packaged data. Loaded through the bundle loader, with the manifest's hash, so that a
/// damaged or changed bundle is refused; its scenes join the engine's scenes while it is loaded.
/// </summary>
public static class TourBundle
{
    public const string BundleName = "tour";
    public const string Platform = "Desktop";

    public static string Folder => Path.Combine(AppPaths.PackagedDataPath, "scenes");

    /// <summary>
    /// Where the documents of every bundle, the tour's and the projects', find their types: the tour and the system's
    /// code (the engine's own types always count).
    /// </summary>
    public static DocumentTypes Types => new(typeof(ApiManager).Assembly, typeof(TourBundle).Assembly);

    /// <summary>Loads the bundle from <paramref name="folder"/> (the packaged data's by default); throws <see cref="TourBundleException"/> when it can't.</summary>
    public static AssetBundle Load(EngineCore engine, string? folder = null)
    {
        folder ??= Folder;
        var manifestPath = Path.Combine(folder, Platform);
        var manifestBundle = Loaded(engine.Bundles.LoadFromFileNow(manifestPath, null));
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        manifestBundle.Unload(true);
        var hash = manifest?.GetAssetBundleHash(BundleName) ?? default;
        if (!hash.IsValid) throw new TourBundleException($"{manifestPath} is no manifest listing the bundle '{BundleName}'");
        return Loaded(engine.Bundles.LoadFromFileNow(Path.Combine(folder, BundleName), hash));
    }

    private static AssetBundle Loaded(AssetBundleCreateRequest request) =>
        request.AssetBundle ?? throw new TourBundleException($"{request.Source} can't be loaded: {request.Error}");
}

/// <summary>The tour's scenes are missing or damaged: the tour can't start.</summary>
public sealed class TourBundleException(string problem) : Exception($"The tour's scenes are not usable: {problem}");
