/*
 * Checks the bundle manifest: the order in which dependencies are returned, the JSON round trip,
 * and the errors for broken input. Manifests are built directly from entries or parsed from text,
 * and both ways use the same valid hash where its value does not matter. The last test covers the
 * text form of the hash itself.
 */
using Kinora.Engine.Bundles;

namespace Kinora.Engine.Tests.Bundles;

public sealed class AssetBundleManifestTests
{
    private static readonly Hash128 H = Hash128.Compute("x"u8);

    private static ManifestEntry E(string name, params string[] dependencies) => new(name, H, dependencies);

    [Fact]
    public void All_dependencies_come_each_once_and_before_what_needs_them()
    {
        var manifest = new AssetBundleManifest([E("scene", "ui", "shared"), E("ui", "fonts", "shared"), E("shared", "fonts"), E("fonts")]);

        // The scene lists ui before shared, but ui needs shared and shared needs fonts, so the
        // result is fonts, shared, ui. Fonts is reached by two routes and appears once, and the
        // scene itself is left out.
        Assert.Equal(["fonts", "shared", "ui"], manifest.GetAllDependencies("scene"));
        Assert.Equal(["fonts"], manifest.GetAllDependencies("shared"));
        Assert.Empty(manifest.GetAllDependencies("fonts"));
        // An unknown name gives an empty list and not an error.
        Assert.Empty(manifest.GetAllDependencies("unlisted"));
    }

    [Fact]
    public void The_text_form_reads_back_equal()
    {
        // The second entry has a different hash, so the lookup below would notice hashes swapped
        // between bundles.
        var manifest = new AssetBundleManifest([E("scene", "shared"), new ManifestEntry("shared", Hash128.Compute("y"u8), [])]);

        var read = AssetBundleManifest.Parse(manifest.ToJson());

        Assert.Equal(manifest.ToJson(), read.ToJson());
        Assert.Equal(Hash128.Compute("y"u8), read.GetAssetBundleHash("shared"));
    }

    /// <summary>
    /// Each row pairs a manifest with part of the message it must cause. HASH is a marker that the
    /// test replaces with a valid hash, so a row fails for its own fault and not for a bad hash;
    /// the row with "12" leaves it out on purpose.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{ "bundles": [ { "name": "a", "hash": "HASH", "dependencies": ["b"] }, { "name": "b", "hash": "HASH", "dependencies": ["c"] }, { "name": "c", "hash": "HASH", "dependencies": ["a"] } ] }""", "dependencies form a cycle: a -> b -> c -> a" },
        { """{ "bundles": [ { "name": "a", "hash": "HASH", "dependencies": ["a"] } ] }""", "dependencies form a cycle: a -> a" },
        { """{ "bundles": [ { "name": "a", "hash": "HASH", "dependencies": ["gone"] } ] }""", "bundle 'a' depends on 'gone', which the manifest does not list" },
        { """{ "bundles": [ { "name": "a", "hash": "HASH" }, { "name": "a", "hash": "HASH" } ] }""", "bundle 'a' is listed twice" },
        { """{ "bundles": [ { "name": "a", "hash": "12" } ] }""", "bundle 'a' has no hash of 32 hexadecimal digits" },
        { """{ "bundles": [ { "name": "a/../b", "hash": "HASH" } ] }""", "\"a/../b\" is not a bundle name" },
        { """{ "bundles": { } }""", "no \"bundles\" list" },
        { """{ "bundles": [ """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_manifest_is_refused_with_a_clear_error(string json, string problem)
    {
        var e = Assert.Throws<BundleFormatException>(() => AssetBundleManifest.Parse(json.Replace("HASH", H.ToString())));
        // Looks for a fragment, so the message may carry more text around it.
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Hash_text_is_32_lower_case_digits_and_either_case_parses()
    {
        var text = H.ToString();
        Assert.Matches("^[0-9a-f]{32}$", text);
        Assert.Equal(H, Hash128.Parse(text.ToUpperInvariant()));
        // One digit short, then the right length with a final letter that is not hexadecimal:
        // length and digits are both checked, and TryParse returns false without throwing.
        Assert.False(Hash128.TryParse(text[1..], out _));
        Assert.False(Hash128.TryParse(text[1..] + "g", out _));
    }
}
