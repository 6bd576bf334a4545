/*
 * Tests of bundles written to disk with AssetBundleWriter, loaded back through AssetBundle and
 * unloaded again. The helpers of BundleTest supply ready-made bundles and step the hosted engine
 * until a load ends. Two of those bundles belong together: the scene bundle refers to the data
 * asset "day", which lives in the themes bundle, so the themes must be loaded before the scene is.
 * The other tests cover manifests, damaged archives, clashes of names and reading from a file that
 * changes while the bundle is open. A refused load shows up as a null bundle with an error in the
 * log, and leaves no bundle, scene or data asset registered.
 */
using System.Numerics;
using Kinora.Engine.Bundles;
using Kinora.Engine.Tests.Documents;

namespace Kinora.Engine.Tests.Bundles;

public sealed class AssetBundleTests : BundleTest
{
    [Fact]
    public void Every_asset_kind_comes_back_as_written()
    {
        var sound = File.ReadAllBytes(Fixtures.Path("tone-440-880hz-stereo.ogg"));
        // Picture fills a 3 by 2 texture with this colour and then sets pixel (2, 1) to (1, 2, 3,
        // 255). The two pixel checks below therefore tell a flipped or shifted image from a right
        // one.
        var picture = Picture(new Color32(200, 10, 20, 255));
        var triangle = Triangle();
        var path = PathFor("all.bundle");
        // The order of the Add calls matters, because GetAllAssetNames is expected to list the
        // entries in it. WriteFile returns the hash that both the loaded bundle and a fresh hash
        // of the file must repeat.
        var written = ThemesBundle()
            .AddText("Walk", BundleAssetKind.Scene, """{ "objects": [ { "name": "Guide", "components": [ { "type": "Guide", "fields": { "Theme": { "ref": "day" } } } ] } ] }""")
            .Add("triangle", BundleAssetKind.Mesh, MeshFormat.Write(triangle))
            .Add("poster", BundleAssetKind.Texture, picture)
            .Add("tone", BundleAssetKind.Audio, sound)
            .AddText("notes.txt", BundleAssetKind.File, "grüße")
            .WriteFile(path);

        var bundle = Load(path);

        Assert.Equal(("themes", written), (bundle.Name, bundle.Hash));
        Assert.Equal(Hash128.ComputeFile(path), written);
        Assert.Equal(["themes.json", "Walk", "triangle", "poster", "tone", "notes.txt"], bundle.GetAllAssetNames());
        Assert.Equal(["Walk"], bundle.GetAllScenePaths());
        // "day" is the id of an asset inside the themes.json document, not the name of an entry.
        // It is missing from the name list above, yet it can be loaded by that id, and the
        // engine's library holds the same object.
        var day = bundle.LoadAsset<TourTheme>("day")!;
        Assert.Equal("Day walk", day.Title);
        Assert.Same(day, Host.Engine.Bundles.Library.Find("day"));

        var mesh = bundle.LoadAsset<Mesh>("triangle")!;
        Assert.Equal(triangle.Vertices.ToArray(), mesh.Vertices.ToArray());
        Assert.Equal(triangle.Normals.ToArray(), mesh.Normals.ToArray());
        Assert.Equal(triangle.UV.ToArray(), mesh.UV.ToArray());
        Assert.Equal([0, 1, 2], mesh.Triangles.ToArray());
        // A second request hands out the mesh made by the first one, not another copy.
        Assert.Same(mesh, bundle.LoadAsset<Mesh>("triangle"));

        var texture = bundle.LoadAsset<Texture2D>("poster")!;
        Assert.Equal((3, 2, "poster"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(new Color32(200, 10, 20, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(1, 2, 3, 255), texture.GetPixel(2, 1));

        var clip = bundle.LoadAsset<AudioClip>("tone")!;
        // Decoding the same bytes without a bundle gives the expected values, so the test needs no
        // fixed sample count.
        var expected = AudioClip.Load(new MemoryStream(sound), "tone");
        Assert.Equal((expected.Channels, expected.Frequency, expected.Samples), (clip.Channels, clip.Frequency, clip.Samples));

        Assert.Equal("grüße", bundle.LoadAsset<TextAsset>("notes.txt")!.Text);

        // Asked as the wrong type, or by a name it lacks, the bundle hands out nothing.
        Assert.Null(bundle.LoadAsset<Texture2D>("triangle"));
        Assert.Null(bundle.LoadAsset<Mesh>("missing"));
        Assert.Null(bundle.LoadAsset<Guide>("Walk"));

        // The scene loads through the engine's scene loading and refers to the bundle's data asset.
        var guide = LoadScene("Walk").GetRootObjects().Single().GetComponent<Guide>()!;
        Assert.Same(day, guide.Theme);
    }

    [Fact]
    public void A_manifest_bundle_hands_out_its_manifest()
    {
        var hash = Hash128.Compute("walk"u8);
        // The entry for "walk" names "themes" as its dependency, while "themes" has none.
        var manifest = new AssetBundleManifest([new ManifestEntry("themes", Hash128.Compute("t"u8), []), new ManifestEntry("walk", hash, ["themes"])]);
        var path = PathFor("Android.manifest");
        AssetBundleWriter.WriteBytes(path, AssetBundleWriter.WriteManifest("Android", manifest));

        var read = AssetBundle.LoadFromFile(path)!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

        Assert.Equal(["themes", "walk"], read.GetAllAssetBundles());
        Assert.Equal(hash, read.GetAssetBundleHash("walk"));
        Assert.Equal(["themes"], read.GetAllDependencies("walk"));
        // A bundle the manifest doesn't list gives an invalid hash instead of an exception.
        Assert.False(read.GetAssetBundleHash("other").IsValid);
    }

    [Fact]
    public void Unloading_with_objects_destroys_what_was_made_and_frees_the_names()
    {
        var path = PathFor("a.bundle");
        SceneBundle("a").Add("poster", BundleAssetKind.Texture, Picture(new Color32(0, 0, 0, 255))).WriteFile(path);
        var themes = PathFor("themes.bundle");
        ThemesBundle().WriteFile(themes);
        // The themes come first so that the scene's reference to "day" resolves when LoadScene
        // runs.
        var themesBundle = Load(themes);
        var bundle = Load(path);
        var texture = bundle.LoadAsset<Texture2D>("poster")!;
        // Loaded twice on purpose: after the unload no scene named "Walk" may be left, so both
        // copies have to go.
        LoadScene("Walk");
        LoadScene("Walk");

        bundle.Unload(unloadAllLoadedObjects: true);
        // The checks wait two frames, so removal may finish after Unload has returned.
        Host.StepFrames(2);

        Assert.True(texture.IsDestroyed);
        Assert.Null(SceneManager.GetSceneByName("Walk"));
        Assert.False(Host.Engine.Scenes.IsRegistered("Walk"));
        Assert.Equal([themesBundle], AssetBundle.GetAllLoadedAssetBundles());

        // Without objects, what was made stays; the data assets leave the library, so the bundle loads again.
        var day = themesBundle.LoadAsset<TourTheme>("day")!;
        themesBundle.Unload(unloadAllLoadedObjects: false);
        Assert.Null(Host.Engine.Bundles.Library.Find("day"));
        Assert.Equal("Day walk", day.Title);
        // The library gave up the id, so loading the file again makes a new object. The old one,
        // still held in day, lives on beside it.
        Assert.NotSame(day, Load(themes).LoadAsset<TourTheme>("day"));
    }

    /// <summary>
    /// References are resolved when a scene is loaded, not when its bundle is. The walk bundle may
    /// therefore be loaded before the themes, and it needs no reload once they arrive.
    /// </summary>
    [Fact]
    public void Dependencies_loaded_first_resolve_and_a_scene_loaded_before_them_is_empty()
    {
        var scene = PathFor("walk.bundle");
        var themes = PathFor("themes.bundle");
        SceneBundle().WriteFile(scene);
        ThemesBundle().WriteFile(themes);

        Load(scene);
        Assert.Equal(0, LoadScene("Walk").RootCount);
        Assert.Contains(Host.LogTexts, t => t.Contains("Scene 'Walk' loads empty") && t.Contains("has id \"day\""));

        Load(themes);
        // LoadScene returns the scene at the last index, so this is the second "Walk" and not the
        // empty one from before.
        var guide = LoadScene("Walk").GetRootObjects().Single().GetComponent<Guide>()!;
        Assert.Equal("Day walk", guide.Theme!.Title);
    }

    /// <summary>
    /// Each row holds a label, a function that turns good bundle bytes into bad ones, whether the
    /// load is given the hash of the good bytes, and a part of the expected error. With a hash, a
    /// changed byte is reported as a mismatch. Without one, the archive's own structure has to
    /// reveal the damage: a ZIP ends with a record of at least 22 bytes, so cutting off 10 destroys
    /// it. The rows that ignore their input replace the bundle with a small archive that is a valid
    /// ZIP but a bad bundle.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool, string> Damaged => new()
    {
        { "truncated", b => b[..(b.Length - 10)], false, "is not a whole bundle archive" },
        { "truncated, hash given", b => b[..(b.Length / 2)], true, "do not match hash" },
        { "one byte changed", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 1; return c; }, true, "do not match hash" },
        { "not a ZIP", _ => "hello"u8.ToArray(), false, "is not a whole bundle archive" },
        { "an entry's CRC-32 changed", WithSceneCrcChanged, false, "entry \"scene/0000-Walk\" is damaged" },
        { "no index", _ => ZipWith("other.json", "{}"), false, "has no \"index.json\"" },
        { "unknown kind", _ => ZipWith("index.json", """{ "format": "kinora-asset-bundle", "version": 1, "name": "x", "assets": [ { "name": "a", "kind": "video", "entry": "a" } ] }"""), false, "asset kind \"video\" is unknown" },
        { "newer version", _ => ZipWith("index.json", """{ "format": "kinora-asset-bundle", "version": 2, "name": "x", "assets": [] }"""), false, "has version 2" },
        { "missing entry", _ => ZipWith("index.json", """{ "format": "kinora-asset-bundle", "version": 1, "name": "x", "assets": [ { "name": "a", "kind": "file", "entry": "gone" } ] }"""), false, "names entry \"gone\", which the archive lacks" },
        { "bad name", _ => ZipWith("index.json", """{ "format": "kinora-asset-bundle", "version": 1, "name": "../x", "assets": [] }"""), false, "\"../x\" is not a bundle name" },
    };

    /// <summary>
    /// Checks three things for each kind of damage: the request ends with a null bundle, the same
    /// problem appears in both the request's error and the log, and neither the bundle nor its
    /// scene stays registered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_bundle_is_refused_with_a_clear_error(string what, Func<byte[], byte[]> damage, bool giveHash, string problem)
    {
        var good = SceneBundle().ToBytes();
        var path = PathFor(what + ".bundle");
        File.WriteAllBytes(path, damage(good));

        // The hash is taken from the undamaged bytes, so whenever it is given it can't match the
        // file.
        var request = AssetBundle.LoadFromFileAsync(path, giveHash ? Hash128.Compute(good) : null);

        Assert.Null(Await(request));
        Assert.Contains(problem, request.Error);
        Assert.Contains(Host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"AssetBundle {path} can't be loaded: ") && l.Text.Contains(problem));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(Host.Engine.Scenes.IsRegistered("Walk"));
    }

    /// <summary>
    /// The good document is added before the bad one. A loader that registered documents one by one
    /// and kept them on failure would leave "fine" in the library, and the empty id list rules that
    /// out. The scene must not be registered either.
    /// </summary>
    [Fact]
    public void A_bundle_whose_data_asset_document_fails_registers_nothing()
    {
        var path = PathFor("half.bundle");
        new AssetBundleWriter("half")
            .AddText("good.json", BundleAssetKind.Data, """{ "assets": [ { "id": "fine", "type": "TourTheme" } ] }""")
            .AddText("bad.json", BundleAssetKind.Data, """{ "assets": [ { "id": "broken", "type": "NoSuchType" } ] }""")
            .AddText("Walk", BundleAssetKind.Scene, """{ "objects": [] }""")
            .WriteFile(path);

        var request = AssetBundle.LoadFromFileAsync(path);

        Assert.Null(Await(request));
        Assert.Contains("unknown data asset type \"NoSuchType\"", request.Error);
        Assert.Empty(Host.Engine.Bundles.Library.Ids);
        Assert.False(Host.Engine.Scenes.IsRegistered("Walk"));
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_or_scene_is_refused()
    {
        // The two files clash in different ways. Loading the first file twice repeats the bundle
        // name "walk", while the second file has its own name but brings another scene called
        // "Walk".
        var first = PathFor("one.bundle");
        var second = PathFor("two.bundle");
        SceneBundle("walk").WriteFile(first);
        SceneBundle("other").WriteFile(second);
        Load(first);

        Assert.Null(AssetBundle.LoadFromFile(first));
        Assert.Contains(Host.LogTexts, t => t.EndsWith("a bundle named 'walk' is already loaded"));
        Assert.Null(AssetBundle.LoadFromFile(second));
        Assert.Contains(Host.LogTexts, t => t.EndsWith("scene 'Walk' is already registered"));
    }

    [Fact]
    public void Assets_come_from_the_file_on_demand_and_a_file_cut_short_meanwhile_fails_them_clearly()
    {
        // The entries are numbered in the order they are added: the scene is 0000, first.txt is
        // 0001 and last.txt is 0002. That number is part of the entry name searched for below.
        var path = PathFor("walk.bundle");
        SceneBundle().AddText("first.txt", BundleAssetKind.File, "one").AddText("last.txt", BundleAssetKind.File, "two").WriteFile(path);
        var bundle = Load(path);
        Assert.Equal("one", bundle.LoadAsset<TextAsset>("first.txt")!.Text);

        // Cut in place where the last asset's entry starts (30 bytes of local header before its name): the bundle's open file shows it.
        var cut = File.ReadAllBytes(path).AsSpan().IndexOf("file/0002-last.txt"u8) - 30;
        // Sharing for both reading and writing is needed because the bundle still has the file
        // open. SetLength shortens that same file, whereas writing a new file in its place could
        // leave the open handle on the old content.
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) file.SetLength(cut);

        Assert.Null(bundle.LoadAsset<TextAsset>("last.txt"));
        Assert.Contains(Host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("AssetBundle 'walk': asset \"last.txt\" can't be read: "));
        // The bytes of first.txt lie before the cut, so one unreadable asset doesn't make the
        // whole bundle useless.
        Assert.Equal("one", bundle.LoadAsset<TextAsset>("first.txt")!.Text);
        bundle.Unload(true);
    }

    /// <summary>
    /// A bundle's version is known by the hash of its bytes, so two writers given the same content
    /// must agree on every byte. The bundle's name counts as content: "a" and "b" hold the same
    /// scene and still hash differently.
    /// </summary>
    [Fact]
    public void The_same_assets_make_the_same_bytes()
    {
        Assert.Equal(SceneBundle().ToBytes(), SceneBundle().ToBytes());
        Assert.NotEqual(Hash128.Compute(SceneBundle("a").ToBytes()), Hash128.Compute(SceneBundle("b").ToBytes()));
    }

    /// <summary>
    /// Builds an archive with one text entry, for bundles whose index is missing or wrong.
    /// </summary>
    private static byte[] ZipWith(string entry, string text)
    {
        using var output = new MemoryStream();
        // Disposal runs in reverse order and has to finish before ToArray. The writer first
        // flushes the text into the entry, then the archive writes its central directory, without
        // which the bytes are no complete ZIP. leaveOpen keeps the memory stream usable
        // afterwards.
        using (var zip = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        using (var writer = new StreamWriter(zip.CreateEntry(entry).Open()))
            writer.Write(text);
        return output.ToArray();
    }
}
