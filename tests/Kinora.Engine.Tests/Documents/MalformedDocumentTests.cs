/*
 * Checks that a malformed scene document is refused with an exact location and a clear problem,
 * and that such a failure doesn't stop the engine. A table of cases feeds one theory, which reads
 * each document directly and inspects the exception. Two further tests go through scene loading
 * instead, with a broken document and with an absent file, and expect an empty loaded scene plus a
 * logged error. Many cases share one small scene built by WithGuide, so their expected locations
 * depend on its layout.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests.Documents;

public sealed class MalformedDocumentTests : HostedTest
{
    /// <summary>
    /// The guide is the third object in WithGuide, hence index 2. Adding or moving an object there
    /// shifts the location expected by each case that uses this prefix.
    /// </summary>
    private const string GuideFields = "$.objects[2].components[0].fields";

    /// <summary>
    /// The registry covers this test assembly only by what it was given here, and type names in
    /// documents are looked up in it. A real framework type such as System.IO.FileInfo is therefore
    /// as unknown as a misspelt one.
    /// </summary>
    private readonly DocumentTypes _types = new(typeof(MalformedDocumentTests).Assembly);

    /// <summary>A scene with a door, a counter "tally" and a guide whose fields are <paramref name="fields"/>.</summary>
    private static string WithGuide(string fields) => $$"""
        { "objects": [
            { "id": "door", "name": "Door" },
            { "name": "Counter", "components": [ { "id": "tally", "type": "Counter" } ] },
            { "name": "Guide", "components": [ { "type": "Guide", "fields": { {{fields}} } } ] }
        ] }
        """;

    /// <summary>
    /// Each row holds a document, the expected location and a part of the expected problem. For
    /// example, "Level": 256 goes into WithGuide, is one above the byte maximum of 255, and must be
    /// reported at $.objects[2].components[0].fields.Level. Text that doesn't parse has no path, so
    /// it is located by line and position, both counted from 1: in the first row the stray closing
    /// brace is the 16th character. Rows about references and callbacks rely on the ids "door" and
    /// "tally" that WithGuide declares.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // Not JSON, or not the format's shape.
        { """{ "objects": [ }""", "line 1, position 16", "not valid JSON" },
        { """{ "objects": [], "objects": [] }""", "$", "not valid JSON: Duplicate property 'objects'" },
        { "[]", "$", "expected an object, found a list" },
        { """{ "object": [] }""", "$.object", "unknown key \"object\"" },
        { """{ "objects": [ { "nmae": "x" } ] }""", "$.objects[0].nmae", "unknown key \"nmae\"" },
        { """{ "objects": [ { "position": [1, 2] } ] }""", "$.objects[0].position", "expected a list of 3 numbers, found a list of 2" },
        { """{ "objects": [ { "active": "yes" } ] }""", "$.objects[0].active", "expected true or false, found a text" },
        { """{ "objects": [ { "name": "\uD800" } ] }""", "$.objects[0].name", "not a valid text" },
        { """{ "objects": [ { "\uDC00": 1 } ] }""", "$", "not a valid text" },
        { """{ "objects": [ { "rotation": [0, 0, 0, 0] } ] }""", "$.objects[0].rotation", "can't all be 0" },
        { """{ "objects": [ { "components": [ {} ] } ] }""", "$.objects[0].components[0]", "missing \"type\"" },
        // Types come from the registry only.
        { """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type \"Nope\"" },
        { """{ "objects": [ { "components": [ { "type": "System.IO.FileInfo" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type" },
        { """{ "objects": [ { "components": [ { "type": "Evil.Payload, Evil" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type" },
        { """{ "objects": [ { "components": [ { "type": "TourTheme" } ] } ] }""", "$.objects[0].components[0].type", "\"TourTheme\" is not a component type" },
        { """{ "assets": [ { "id": "a", "type": "Counter" } ] }""", "$.assets[0].type", "\"Counter\" is not a data asset type" },
        { """{ "objects": [ { "components": [ { "type": "Twin" } ] } ] }""", "$.objects[0].components[0].type",
            "type name \"Twin\" is ambiguous; use one of Kinora.Engine.Tests.Documents.Elsewhere.Twin, Kinora.Engine.Tests.Documents.Twin" },
        // Fields.
        { WithGuide("\"Speeed\": 1"), GuideFields + ".Speeed", "Guide has no authored field \"Speeed\"" },
        { WithGuide("\"Updates\": 1"), GuideFields + ".Updates", "Guide has no authored field \"Updates\"" },
        { WithGuide("\"_enabled\": false"), GuideFields + "._enabled", "no authored field" },
        { WithGuide("\"Speed\": \"fast\""), GuideFields + ".Speed", "expected a number, found a text" },
        { WithGuide("\"Speed\": null"), GuideFields + ".Speed", "null is not a float" },
        { WithGuide("\"Level\": 256"), GuideFields + ".Level", "256 is not a valid byte" },
        { WithGuide("\"Speed\": 1e39"), GuideFields + ".Speed", "number out of range" },
        { WithGuide("\"Precise\": 1e400"), GuideFields + ".Precise", "number out of range" },
        { WithGuide("\"Visits\": 1.5"), GuideFields + ".Visits", "1.5 is not a valid int" },
        { WithGuide("\"Mood\": \"Angry\""), GuideFields + ".Mood", "\"Angry\" is not a Mood; expected one of Calm, Curious, Excited" },
        { WithGuide("\"Mood\": 1"), GuideFields + ".Mood", "expected a text, found a number" },
        { WithGuide("\"Senses\": \"Sight, Smell\""), GuideFields + ".Senses", "is not a Senses" },
        { WithGuide("\"Numbers\": [1, \"two\"]"), GuideFields + ".Numbers[1]", "expected a number, found a text" },
        { WithGuide("\"Route\": [ { \"Lable\": \"x\" } ]"), GuideFields + ".Route[0].Lable", "Waypoint has no authored field \"Lable\"" },
        { WithGuide("\"Reach\": [0, 1]"), GuideFields + ".Reach", "expected an object, found a list" },
        { """{ "objects": [ { "components": [ { "type": "Ledger", "fields": { "Entries": {} } } ] } ] }""", "$.objects[0].components[0].fields.Entries", "a Dictionary<string, int> can't be given in a document" },
        // References.
        { WithGuide("\"Door\": { \"ref\": \"nowhere\" }"), GuideFields + ".Door.ref", "nothing in this document has id \"nowhere\"" },
        { WithGuide("\"Door\": \"door\""), GuideFields + ".Door", "expected a reference {\"ref\": \"id\"} to a SceneObject, found a text" },
        { WithGuide("\"Door\": { \"ref\": \"door\", \"x\": 1 }"), GuideFields + ".Door.x", "unknown key \"x\"" },
        { WithGuide("\"Theme\": { \"ref\": \"door\" }"), GuideFields + ".Theme.ref", "\"door\" is a scene object, not a TourTheme" },
        { WithGuide("\"Counter\": { \"ref\": \"door\" }"), GuideFields + ".Counter.ref", "object \"door\" has no Counter component" },
        { """{ "objects": [ { "id": "a" }, { "id": "a" } ] }""", "$.objects[1].id", "id \"a\" is used twice" },
        { """{ "assets": [ { "id": "t", "type": "TourTheme", "fields": { "Fallback": { "ref": "d" } } } ], "objects": [ { "id": "d" } ] }""",
            "$.assets[0].fields.Fallback.ref", "a data asset can only refer to data assets, and \"d\" is a scene object" },
        // Callback lists.
        { WithGuide("\"OnArrive\": [ { \"target\": \"tally\", \"method\": \"Nope\" } ]"), GuideFields + ".OnArrive[0].method", "Counter has no method \"Nope\"" },
        { WithGuide("\"OnArrive\": [ { \"target\": \"ghost\", \"method\": \"Bump\" } ]"), GuideFields + ".OnArrive[0].target", "has id \"ghost\"" },
        { WithGuide("\"OnArrive\": [ { \"method\": \"Bump\" } ]"), GuideFields + ".OnArrive[0]", "missing \"target\"" },
        { WithGuide("\"OnArrive\": [ { \"target\": \"tally\", \"method\": \"GetComponent\" } ]"), GuideFields + ".OnArrive[0].method", "Counter.GetComponent can't be called from a callback list" },
        { WithGuide("\"OnArrive\": [ { \"target\": \"door\", \"method\": \"AddComponent\" } ]"), GuideFields + ".OnArrive[0].method", "no SceneObject.AddComponent takes no argument" },
        { WithGuide("\"OnArrive\": [ { \"target\": \"tally\", \"method\": \"Hear\" } ]"), GuideFields + ".OnArrive[0].method", "no Counter.Hear takes no argument" },
        { WithGuide("\"OnArrive\": [ { \"target\": \"tally\", \"method\": \"Add\", \"argument\": \"three\" } ]"), GuideFields + ".OnArrive[0].argument", "no Counter.Add takes this argument" },
        { WithGuide("\"OnArrive\": [ { \"target\": \"tally\", \"method\": \"Add\", \"argument\": null } ]"), GuideFields + ".OnArrive[0].argument", "an argument can't be null" },
        { WithGuide("\"OnArrive\": [ { \"target\": \"tally\", \"method\": \"Hear\", \"passEventArgument\": true } ]"), GuideFields + ".OnArrive[0].passEventArgument", "has no event argument to pass" },
        { WithGuide("\"OnSay\": [ { \"target\": \"tally\", \"method\": \"Add\", \"passEventArgument\": true } ]"), GuideFields + ".OnSay[0].method", "no Counter.Add takes a string" },
        { WithGuide("\"OnSay\": [ { \"target\": \"tally\", \"method\": \"Hear\", \"argument\": \"x\", \"passEventArgument\": true } ]"), GuideFields + ".OnSay[0]", "not both" },
    };

    /// <summary>
    /// What counts as the location depends on the fault. A wrong value or unknown key is reported
    /// at its own path, such as $.objects[0].nmae. A missing key has no path, so the object that
    /// lacks it is named: a component without "type" gives $.objects[0].components[0]. Inside a
    /// list the element's index is added, so "two" in [1, "two"] is found at Numbers[1].
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_scene_document_names_where_and_what(string json, string location, string problem)
    {
        // No asset library is passed, so ids can only resolve within the document. That is why the
        // expected text says "nothing in this document" without mentioning a library.
        var reader = new SceneDocumentReader(_types);
        // Read is called directly, so the exception reaches the test. When a scene is loaded, the
        // same failure ends up in the log, as the tests below show.
        var e = Assert.Throws<DocumentException>(() => reader.Read(json, "case.json"));
        Assert.Equal("case.json", e.Source);
        Assert.Equal(location, e.Location);
        // Only a part is compared, since many rows give just the telling words of a longer
        // problem. The location above must match in full.
        Assert.Contains(problem, e.Problem);
        // The message is built as source, location, problem, so a log line made from it alone says
        // where to look, as in "case.json: $.object: unknown key".
        Assert.StartsWith($"case.json: {location}: ", e.Message);
    }

    [Fact]
    public void A_scene_whose_document_fails_loads_empty_and_the_engine_goes_on()
    {
        // The asset and the first object are valid, and only the last field is wrong: Total is an
        // int and gets a text. That way the test can show that the good parts before the fault are
        // dropped as well.
        const string broken = """
            { "assets": [ { "id": "t", "type": "TourTheme" } ],
              "objects": [ { "name": "Kept?", "components": [ { "type": "Counter" } ] },
                           { "name": "Bad", "components": [ { "type": "Counter", "fields": { "Total": "many" } } ] } ] }
            """;
        // Registering a broken document raises nothing here. The fault shows only once the scene
        // is loaded.
        Host.Engine.Scenes.RegisterDocument("Broken", broken, new SceneDocumentReader(_types), "broken.json");

        var op = SceneManager.LoadSceneAsync("Broken")!;
        // The limit of 10 keeps a load that never finishes from hanging the test; the assert fails
        // instead.
        Assert.True(Host.StepUntil(() => op.IsDone, 10));
        // Extra frames give anything left over from the failed document a chance to run, and show
        // that stepping still works.
        Host.StepFrames(2);

        var scene = SceneManager.GetSceneByName("Broken")!;
        // The scene counts as loaded although its document failed, so code waiting for the load
        // isn't left waiting.
        Assert.True(scene.IsLoaded);
        Assert.Equal(0, scene.RootCount);
        // Inactive objects are included, or a leftover Counter that was built but never activated
        // would go unnoticed.
        Assert.Null(SceneObject.FindFirst<Counter>(includeInactive: true));
        // Requires exactly one error line, so a fault logged twice fails the test too, and hands
        // that line on for the text check.
        var error = Assert.Single(Host.LogLines, l => l.Level == LogLevel.Error);
        // The scene's own words come first, followed by the exception's message in its source,
        // location, problem form. Index 1 is the object named "Bad".
        Assert.Equal("Scene 'Broken' loads empty: its document is malformed: broken.json: $.objects[1].components[0].fields.Total: expected a number, found a text", error.Text);
        // Nothing of the failed document ran, not even its asset's load hook.
        Assert.DoesNotContain(Host.LogTexts, t => t.StartsWith("theme enabled"));
    }

    [Fact]
    public void A_missing_scene_file_is_logged_and_the_scene_loads_empty()
    {
        // The file is never created. Registering its path is accepted, and the failure comes when
        // the load tries to read it.
        Host.Engine.Scenes.RegisterDocumentFile("Gone", Path.Combine(Host.DataFolder, "gone.json"), new SceneDocumentReader(_types));

        var op = SceneManager.LoadSceneAsync("Gone")!;
        Assert.True(Host.StepUntil(() => op.IsDone, 10));

        Assert.Equal(0, SceneManager.GetSceneByName("Gone")!.RootCount);
        // With no content to point into, the location is the root, $. Only the start is compared,
        // which leaves the reason after "can't be read" free to vary.
        Assert.Contains(Host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Scene 'Gone' loads empty: its document is malformed: gone.json: $: can't be read"));
    }
}
