using System.Numerics;
using Kinora.Engine.Bundles;
using Kinora.Engine.Tests.Documents;

namespace Kinora.Engine.Tests.Bundles;

/// <summary>A hosted test that writes bundles into its data folder and loads them through the engine.</summary>
public abstract class BundleTest : HostedTest
{
    protected BundleTest() => Host.Engine.Bundles.Types = new DocumentTypes(typeof(BundleTest).Assembly);

    protected string PathFor(string file) => System.IO.Path.Combine(Host.DataFolder, file);

    /// <summary>A bundle of shared data assets that <see cref="SceneBundle"/> depends on.</summary>
    protected static AssetBundleWriter ThemesBundle() =>
        new AssetBundleWriter("themes").AddText("themes.json", BundleAssetKind.Data, TourDocuments.SharedAssets);

    /// <summary>A scene whose guide refers to the asset "day" of <see cref="ThemesBundle"/>.</summary>
    protected static AssetBundleWriter SceneBundle(string name = "walk") =>
        new AssetBundleWriter(name).AddText("Walk", BundleAssetKind.Scene, """
            { "objects": [ { "name": "Guide", "components": [ { "type": "Guide", "fields": { "Theme": { "ref": "day" } } } ] } ] }
            """);

    /// <summary>The scene entry's CRC-32 in the archive's central directory (which readers go by), one bit off.</summary>
    protected static byte[] WithSceneCrcChanged(byte[] bundle)
    {
        var changed = (byte[])bundle.Clone();
        var name = changed.AsSpan().LastIndexOf("scene/0000-Walk"u8);
        // A central directory record: 46 fixed bytes, then the name; the CRC-32 is at 16.
        Assert.Equal("PK\u0001\u0002", System.Text.Encoding.ASCII.GetString(changed, name - 46, 4));
        changed[name - 46 + 16] ^= 1;
        return changed;
    }

    protected static Mesh Triangle()
    {
        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)]);
        mesh.SetUVs([Vector2.Zero, Vector2.UnitY, Vector2.UnitX]);
        mesh.RecalculateNormals();
        mesh.SetTriangles([0, 1, 2]);
        return mesh;
    }

    protected static byte[] Picture(Color32 color)
    {
        var texture = new Texture2D(3, 2);
        texture.Fill(color);
        texture.SetPixel(2, 1, new Color32(1, 2, 3, 255));
        return ImageConversion.EncodeToPNG(texture);
    }

    protected AssetBundle Load(string path, Hash128? hash = null) => Await(AssetBundle.LoadFromFileAsync(path, hash))
        ?? throw new Xunit.Sdk.XunitException($"loading {path} failed: {string.Join("; ", Host.LogTexts)}");

    /// <summary>Loads a registered scene through the engine's scene loading; the newest scene of that name.</summary>
    protected Scene LoadScene(string name)
    {
        var op = SceneManager.LoadSceneAsync(name)!;
        Assert.True(Host.StepUntil(() => op.IsDone, 5));
        return SceneManager.GetSceneAt(SceneManager.SceneCount - 1);
    }

    protected AssetBundle? Await(AssetBundleCreateRequest request)
    {
        Assert.True(Host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)), "the load never ended");
        return request.AssetBundle;
    }
}
