/*
 * Writes small source trees into a temporary folder, builds them in-process with ContentBuilder
 * and checks the bundles, the manifest or the error. The first folder level of a source path names
 * the bundle, and the file's ending decides what kind of asset it becomes. Build writes to the
 * platform folder, where the manifest is a file with the platform's own name. Source and output
 * folders are new for each test, so no bundle carries over.
 */
using Kinora.ContentServer.Tests.Fixtures;
using Kinora.ContentTool;
using Kinora.Engine;
using Kinora.Engine.Bundles;

namespace Kinora.ContentServer.Tests.ContentTool;

public sealed class ContentBuilderTests : IDisposable
{
    /// <summary>
    /// Defines the data asset "volume", which the scene in UsesVolume targets. A bundle with that
    /// scene therefore depends on the bundle holding this document, and the build fails when no
    /// document defines it.
    /// </summary>
    private const string Shared = """{ "assets": [ { "id": "volume", "type": "FloatVariable" } ] }""";
    private const string UsesVolume = """{ "objects": [ { "name": "o", "components": [ { "type": "GameEventListener", "fields": { "Response": [ { "target": "volume", "method": "SetValue", "argument": 1 } ] } } ] } ] }""";

    private readonly TempFolder _source = new();
    private readonly TempFolder _output = new();

    public void Dispose()
    {
        _source.Dispose();
        _output.Dispose();
    }

    private string Platform => _output["Android"];

    private IReadOnlyList<BuiltBundle> Build(TextWriter? progress = null) =>
        ContentBuilder.Build(_source.Path, Platform, "Android", progress ?? TextWriter.Null).Bundles;

    [Fact]
    public void Bundles_depend_on_the_bundles_whose_data_assets_they_use_and_list_them_in_full()
    {
        _source.Write("base/values.asset.json", Shared);
        _source.Write("middle/more.asset.json", """{ "assets": [ { "id": "ramp", "type": "FloatVariable", "fields": { } } ] }""");
        // Hall targets "volume", so middle depends on base. Top targets "ramp" from middle, so top
        // depends on middle directly and on base through it, and both must be listed.
        _source.Write("middle/Hall.scene.json", UsesVolume);
        _source.Write("top/Top.scene.json", """{ "objects": [ { "name": "x", "components": [ { "type": "GameEventListener", "fields": { "Response": [ { "target": "ramp", "method": "SetValue", "argument": 2 } ] } } ] } ] }""");
        _source.Write("top/needs.asset.json", """{ "assets": [ { "id": "mine", "type": "FloatVariable" } ] }""");
        // "self" is an object in this very scene and "mine" is defined in the same bundle, so
        // neither adds a dependency. The subfolder doesn't start a new bundle either: the scene
        // still counts towards top.
        _source.Write("top/deeper/Top2.scene.json", """{ "objects": [ { "id": "self", "name": "s", "components": [ { "type": "GameEventListener", "fields": { "Response": [ { "target": "self", "method": "SetActive", "argument": true }, { "target": "mine", "method": "SetValue", "argument": 1 } ] } } ] } ] }""");
        var progress = new StringWriter();

        var built = Build(progress);

        Assert.Equal(["base", "middle", "top"], built.Select(b => b.Name));
        Assert.Equal([[], ["base"], ["base", "middle"]], built.Select(b => b.Dependencies.ToArray()));
        var manifest = ContentVerifier.ReadManifest(Path.Combine(Platform, "Android"));
        Assert.Equal(["base", "middle"], manifest.GetAllDependencies("top"));
        Assert.All(built, b => Assert.Equal(Hash128.ComputeFile(b.Path), manifest.GetAssetBundleHash(b.Name)));
        // The three assets are the scenes Top and Top2 and the document "needs".
        Assert.Contains("bundle 3 of 3: top, 3 assets", progress.ToString());
        Assert.Empty(ContentVerifier.Verify(Platform, "Android", TextWriter.Null));
    }

    [Fact]
    public void Files_become_the_assets_their_names_say()
    {
        _source.Write("kit/shape.obj", "v 0 0 0\nv 0 1 0\nv 1 0 0\nvt 0 0\nf 1/1 2/1 3/1\n");
        _source.Write("kit/docs/readme.md", "# hello");
        // This file and the .4ds one below must be passed over without an error. They are missing
        // from the expected list further down.
        _source.Write("kit/.DS_Store", "junk");
        _source.Write("kit/recording.4ds", "a sequence travels through the object store");
        // The picture is a genuinely encoded PNG because the build refuses one it can't read, as a
        // case in Broken shows. The tone, by contrast, is only placeholder text and still becomes
        // an audio asset.
        var picture = new Texture2D(2, 2);
        picture.Fill(new Color32(9, 8, 7, 255));
        _source.Write("kit/pics/logo.png", ImageConversion.EncodeToPNG(picture));
        _source.Write("kit/tone.wav", "RIFF....WAVE");

        using var bundle = BundleContents.ReadFile(Build().Single().Path, null);

        // Plain files keep their extension in the asset name, while textures, meshes and audio
        // lose it. Subfolders stay part of the name.
        Assert.Equal(
            [("docs/readme.md", BundleAssetKind.File), ("pics/logo", BundleAssetKind.Texture), ("shape", BundleAssetKind.Mesh), ("tone", BundleAssetKind.Audio)],
            bundle.Index.Assets.Select(a => (a.Name, a.Kind)));
        var mesh = MeshFormat.Read(bundle.ReadAsset("shape"), "shape");
        // Triangles holds vertex indices, so the single face gives a length of 3.
        Assert.Equal((3, 3), (mesh.VertexCount, mesh.Triangles.Length));
    }

    /// <summary>
    /// Each row pairs source files with a part of the expected message. In the first, "uses" in a
    /// refers to "bx" in b, and "back" in b refers to "ax" in a, giving a -&gt; b -&gt; a although
    /// no single asset refers to itself. The row with documents one and two has its circle inside
    /// one bundle, so documents are checked as well as bundles. "{}" is a valid empty scene, so
    /// rows using it fail for the other reason they contain.
    /// </summary>
    public static TheoryData<(string Path, string Text)[], string> Broken => new()
    {
        { [("a/x.asset.json", """{ "assets": [ { "id": "ax", "type": "GameEvent" }, { "id": "uses", "type": "FloatVariable", "fields": { "Link": { "ref": "bx" } } } ] }"""),
           ("b/y.asset.json", """{ "assets": [ { "id": "bx", "type": "GameEvent" }, { "id": "back", "type": "FloatVariable", "fields": { "Link": { "ref": "ax" } } } ] }""")],
          "bundle dependencies form a cycle: a -> b -> a" },
        { [("a/S.scene.json", UsesVolume)], "a/S refers to \"volume\", which no data-asset document defines" },
        { [("a/v.asset.json", Shared), ("b/w.asset.json", Shared)], "data asset \"volume\" is defined by both a/v and b/w" },
        { [("a/S.scene.json", "{}"), ("b/S.scene.json", "{}")], "scene 'S' is in bundles a and b" },
        { [("a/one.asset.json", """{ "assets": [ { "id": "p", "type": "X", "fields": { "f": { "ref": "q" } } } ] }"""), ("a/two.asset.json", """{ "assets": [ { "id": "q", "type": "X", "fields": { "f": { "ref": "p" } } } ] }""")],
          "the data-asset documents one, two refer to each other in a circle" },
        { [("a/S.scene.json", "{ \"objects\": [ ")], "not valid JSON" },
        { [("a/S.scene.json", "{}"), ("b/pic.png", "not a picture")], "not a readable PNG or JPEG picture" },
        { [("a/face.obj", "v 0 0 0\nf 1 2 3\n")], "face.obj" },
        { [("bad name/S.scene.json", "{}")], "\"bad name\" can't name a bundle" },
        { [("Android/S.scene.json", "{}")], "bundle 'Android' has the platform's name" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_content_stops_the_build_with_a_clear_error_and_writes_nothing((string Path, string Text)[] files, string problem)
    {
        foreach (var (path, text) in files) _source.Write(path, text);

        // Assert.Throws wants exactly this exception type, so a JSON or file exception that
        // escaped unwrapped would fail the test.
        var e = Assert.Throws<ContentToolException>(() => Build());

        Assert.Contains(problem, e.Message);
        // The platform folder may exist as long as it is empty. Existence is tested first because
        // listing a missing folder throws. In the row with the bad picture, even the sound bundle
        // a must leave nothing behind.
        Assert.False(Directory.Exists(Platform) && Directory.EnumerateFileSystemEntries(Platform).Any());
    }
}
