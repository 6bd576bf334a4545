/*
 * Checks ContentVerifier against demo content that DemoBucket builds afresh for each test. xUnit
 * makes a new instance of the class per test, so a test may damage its bucket without touching
 * another's. The tests leave the built files alone or spoil them in a chosen way, then compare the
 * problem strings that Verify returns; an empty list means that nothing was found.
 */
using Kinora.ContentServer.Tests.Fixtures;
using Kinora.ContentTool;
using Kinora.Engine.Bundles;

namespace Kinora.ContentServer.Tests.ContentTool;

public sealed class ContentVerifierTests : IDisposable
{
    private readonly DemoBucket _demo = new();

    public void Dispose() => _demo.Dispose();

    private IReadOnlyList<string> Verify() => ContentVerifier.Verify(_demo.PlatformFolder, DemoBucket.Platform, TextWriter.Null);

    private string Bundle(string name) => Path.Combine(_demo.PlatformFolder, name);

    [Fact]
    public void The_built_demo_content_verifies()
    {
        Assert.Empty(Verify());
    }

    [Fact]
    public void A_changed_or_missing_bundle_is_reported_each()
    {
        var bytes = File.ReadAllBytes(Bundle("Garden"));
        // Flips one bit and keeps the length, so only a check of the contents can notice the
        // change.
        bytes[^3] ^= 1;
        File.WriteAllBytes(Bundle("Garden"), bytes);
        File.Delete(Bundle("Workshop"));
        // Gallery becomes a whole, readable archive, but of another bundle, so being well formed
        // is not enough to pass.
        File.Copy(Bundle("shared"), Bundle("Gallery"), overwrite: true);

        var problems = Verify();

        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("bundle 'Garden'") && p.Contains("do not match hash"));
        Assert.Contains(problems, p => p.StartsWith("bundle 'Workshop'") && p.Contains("the file is missing"));
        Assert.Contains(problems, p => p.StartsWith("bundle 'Gallery'") && p.Contains("do not match hash"));
    }

    [Fact]
    public void A_manifest_that_leaves_out_a_dependency_is_reported()
    {
        var manifest = ContentVerifier.ReadManifest(_demo.ManifestPath);
        // Only Garden's list is emptied and its other manifest values stay, so exactly one problem
        // is expected.
        var without = new AssetBundleManifest(manifest.Entries.Select(e => e with { Dependencies = e.Name == "Garden" ? [] : e.Dependencies }));
        AssetBundleWriter.WriteBytes(_demo.ManifestPath, AssetBundleWriter.WriteManifest(DemoBucket.Platform, without));

        Assert.Equal(["bundle 'Garden' uses data assets of 'shared', which its dependency list in the manifest lacks"], Verify());
    }

    [Fact]
    public void A_missing_or_broken_manifest_is_reported()
    {
        File.WriteAllText(_demo.ManifestPath, "not a bundle");
        // Assert.Single also proves that an unusable manifest is the only problem reported, with
        // none for the bundles.
        Assert.Contains("is not a whole bundle archive", Assert.Single(Verify()));
        File.Delete(_demo.ManifestPath);
        Assert.Contains("can't be read", Assert.Single(Verify()));
    }
}
