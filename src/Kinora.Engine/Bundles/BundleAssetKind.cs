namespace Kinora.Engine.Bundles;

/// <summary>What an entry of a bundle holds, and so what it loads as.</summary>
public enum BundleAssetKind
{
    /// <summary>A scene document; the bundle's scenes load through the engine's scene loading.</summary>
    Scene,
    /// <summary>A data-asset document; its assets are handed out by their ids.</summary>
    Data,
    /// <summary>A mesh in the bundle mesh format, a <see cref="Kinora.Engine.Mesh"/>.</summary>
    Mesh,
    /// <summary>A PNG or JPEG picture, a <see cref="Texture2D"/>.</summary>
    Texture,
    /// <summary>A WAV or Ogg Vorbis sound, an <see cref="AudioClip"/>.</summary>
    Audio,
    /// <summary>Any other file, a <see cref="TextAsset"/>.</summary>
    File,
    /// <summary>The bundle manifest, an <see cref="AssetBundleManifest"/>.</summary>
    Manifest,
}

internal static class BundleAssetKinds
{
    private static readonly (BundleAssetKind Kind, string Text)[] Names =
    [
        (BundleAssetKind.Scene, "scene"),
        (BundleAssetKind.Data, "data"),
        (BundleAssetKind.Mesh, "mesh"),
        (BundleAssetKind.Texture, "texture"),
        (BundleAssetKind.Audio, "audio"),
        (BundleAssetKind.File, "file"),
        (BundleAssetKind.Manifest, "manifest"),
    ];

    public static string ToText(this BundleAssetKind kind) => Names.First(n => n.Kind == kind).Text;

    public static bool TryParse(string text, out BundleAssetKind kind)
    {
        foreach (var (k, t) in Names)
            if (t == text)
            {
                kind = k;
                return true;
            }
        kind = default;
        return false;
    }

    public static string AllTexts => string.Join(", ", Names.Select(n => n.Text));

    /// <summary>Whether an asset of this kind can be handed out as <paramref name="type"/>.</summary>
    public static bool Yields(this BundleAssetKind kind, Type type) => kind switch
    {
        BundleAssetKind.Mesh => type.IsAssignableFrom(typeof(Kinora.Engine.Mesh)),
        BundleAssetKind.Texture => type.IsAssignableFrom(typeof(Texture2D)),
        BundleAssetKind.Audio => type.IsAssignableFrom(typeof(AudioClip)),
        BundleAssetKind.File => type.IsAssignableFrom(typeof(TextAsset)),
        BundleAssetKind.Manifest => type.IsAssignableFrom(typeof(AssetBundleManifest)),
        _ => false,
    };
}
