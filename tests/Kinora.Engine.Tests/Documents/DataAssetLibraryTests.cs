/*
 * Checks that an asset library loads JSON documents whole or not at all, and that ids and
 * references resolve within a document and across documents. Most tests first load the shared
 * document, which holds the asset "day", then load a second one that refers to it, clashes with it
 * or fails. Failures are judged by the exception's location, problem and source. TourTheme's load
 * hook counts its calls and writes a log line, which shows whether and when assets were enabled.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests.Documents;

public sealed class DataAssetLibraryTests : HostedTest
{
    /// <summary>
    /// The registry covers this test assembly, which is how documents can name fixture types such
    /// as TourTheme. xUnit creates the class anew for each test, so each starts with an empty
    /// library.
    /// </summary>
    private readonly DataAssetLibrary _library = new(new DocumentTypes(typeof(DataAssetLibraryTests).Assembly));

    [Fact]
    public void Assets_refer_to_each_other_within_and_across_documents()
    {
        _library.Load(TourDocuments.SharedAssets, "shared.json");
        // "dusk" names "dawn" before it is declared, and "dawn" points back, so references can't
        // be resolved in one pass from top to bottom. "noon" reaches "day" in the document loaded
        // before.
        var loaded = _library.Load("""
            { "assets": [
                { "id": "dusk", "type": "TourTheme", "fields": { "Title": "Dusk", "Fallback": { "ref": "dawn" } } },
                { "id": "dawn", "type": "TourTheme", "fields": { "Title": "Dawn", "Fallback": { "ref": "dusk" } } },
                { "id": "noon", "type": "TourTheme", "fields": { "Fallback": { "ref": "day" } } }
            ] }
            """, "more.json");

        var dusk = _library.Get<TourTheme>("dusk");
        var dawn = _library.Get<TourTheme>("dawn");
        // The returned list keeps document order: dusk, dawn, noon.
        Assert.Equal([dusk, dawn, _library.Get<TourTheme>("noon")], loaded);
        Assert.Same(dawn, dusk.Fallback);
        Assert.Same(dusk, dawn.Fallback);
        Assert.Same(_library.Get<TourTheme>("day"), _library.Get<TourTheme>("noon").Fallback);
        Assert.Equal("dusk", dusk.Name);
        Assert.Equal("dusk", _library.IdOf(dusk));
        // The hook runs once, after every field of the document is set.
        Assert.Equal((1, "Dusk"), (dusk.EnableCalls, dusk.TitleWhenEnabled));
        Assert.Equal((1, "Dawn"), (dawn.EnableCalls, dawn.TitleWhenEnabled));
    }

    [Fact]
    public void A_document_that_fails_adds_nothing_and_enables_nothing()
    {
        _library.Load(TourDocuments.SharedAssets, "shared.json");
        // Loading "day" has already logged its enabling, so the log must be emptied for the last
        // assert to speak only about the failed document.
        Host.LogSink.Clear();

        var e = Assert.Throws<DocumentException>(() => _library.Load("""
            { "assets": [
                { "id": "good", "type": "TourTheme", "fields": { "Title": "Fine" } },
                { "id": "bad", "type": "TourTheme", "fields": { "Fallback": { "ref": "missing" } } }
            ] }
            """, "partial.json"));

        // The index counts from 0, so assets[1] is "bad". The valid "good" before it is dropped
        // too, as the check on Ids shows.
        Assert.Equal("$.assets[1].fields.Fallback.ref", e.Location);
        Assert.Contains("nothing in this document or the asset library has id \"missing\"", e.Problem);
        Assert.Equal(["day"], _library.Ids);
        Assert.Empty(Host.LogTexts);
    }

    [Theory]
    [InlineData("""{ "assets": [ { "id": "day", "type": "TourTheme" } ] }""", "$.assets[0].id", "id \"day\" is already in the asset library")]
    [InlineData("""{ "assets": [ { "id": "x", "type": "TourTheme" }, { "id": "x", "type": "TourTheme" } ] }""", "$.assets[1].id", "id \"x\" is used twice")]
    [InlineData("""{ "assets": [ { "type": "TourTheme" } ] }""", "$.assets[0]", "missing \"id\"")]
    [InlineData("""{ "assets": [ { "id": "", "type": "TourTheme" } ] }""", "$.assets[0].id", "an id can't be empty")]
    [InlineData("""{ "objects": [] }""", "$.objects", "unknown key \"objects\"")]
    [InlineData("""{ "assets": [ { "id": "x", "type": "TourTheme", "fields": { "Title": 3 } } ] }""", "$.assets[0].fields.Title", "expected a text, found a number")]
    public void Malformed_asset_documents_are_refused(string json, string location, string problem)
    {
        // Needed by the first case, whose id "day" is only a duplicate because this document is
        // already loaded.
        _library.Load(TourDocuments.SharedAssets, "shared.json");
        var e = Assert.Throws<DocumentException>(() => _library.Load(json, "case.json"));
        Assert.Equal(location, e.Location);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void An_asset_file_loads_under_its_file_name()
    {
        var path = Path.Combine(Host.DataFolder, "themes.json");
        File.WriteAllText(path, TourDocuments.SharedAssets);
        _library.LoadFile(path);
        Assert.Equal("Day walk", _library.Get<TourTheme>("day").Title);

        // Loading the same file again fails because "day" is already taken. The exception's source
        // is the bare file name, without its folder.
        var e = Assert.Throws<DocumentException>(() => _library.LoadFile(path));
        Assert.Equal("themes.json", e.Source);
    }

    [Fact]
    public void A_scene_document_id_shadows_the_library()
    {
        _library.Load(TourDocuments.SharedAssets, "shared.json");
        var reader = new SceneDocumentReader(_library.Types, _library);

        var roots = reader.Read("""
            { "assets": [ { "id": "day", "type": "TourTheme", "fields": { "Title": "Local day" } } ],
              "objects": [ { "components": [ { "type": "Guide", "fields": { "Theme": { "ref": "day" } } } ] } ] }
            """, "scene.json");

        // The document and the library both have a "day". The reference takes the document's own,
        // and the library's stays a separate instance.
        var theme = roots[0].GetComponent<Guide>()!.Theme!;
        Assert.NotSame(_library.Get<TourTheme>("day"), theme);
        Assert.Equal("Local day", theme.Title);
    }
}
