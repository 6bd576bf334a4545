/*
 * Runs scene trees through SceneDocumentWriter and back through Reader, and checks that nothing a
 * document can hold is lost and that the rest is refused with an InvalidOperationException. Most
 * tests take the same path: Reader turns text into root objects, Write turns those into text, and
 * a second read gives a copy to compare. Reader, Types, Library and Host come from the
 * DocumentTest base. The refusal tests pin the wording of the messages, so a change of message in
 * the writer shows up here.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests.Documents;

public sealed class SceneDocumentWriterTests : DocumentTest
{
    [Fact]
    public void A_written_scene_reads_back_into_the_same_trees()
    {
        var original = Reader.Read(TourDocuments.Tour, "tour.json");
        var written = SceneDocumentWriter.Write(original, Types, Library);

        var copy = Reader.Read(written, "written.json");

        // Equal text from the second write covers the whole document at once, but a value dropped
        // by both writes would go unseen. The checks that follow look at single values for that
        // reason.
        Assert.Equal(written, SceneDocumentWriter.Write(copy, Types, Library));
        var guide = copy[1].GetComponent<Guide>()!;
        Assert.Equal(["Hall", "Guide"], copy.Select(o => o.Name));
        // References have to lead into the copy's own trees, so the expected objects are looked up
        // under copy[0] and not in the original.
        Assert.Same(copy[0].Transform.Find("Door")!.SceneObject, guide.Door);
        Assert.Same(copy[0].Transform.Find("Counter")!.SceneObject.GetComponent<Counter>(), guide.Counter);
        Assert.Same(guide.Counter, guide.OnArrive.Persistent[0].Target);
        Assert.Equal(3, guide.OnArrive.Persistent[0].Argument);
        Assert.Equal(Mood.Excited, guide.OnSay.Persistent[1].Argument);
        Assert.True(guide.OnSay.Persistent[0].PassEventArgument);
        Assert.Equal("hidden", guide.Secret);
        // Components does not count the Transform, so index 1 is the disabled Counter that follows
        // the Guide.
        Assert.False(copy[1].Components[1].Enabled);
        Assert.False(copy[0].Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        Assert.True(Rotations.Angle(original[0].Transform.LocalRotation, copy[0].Transform.LocalRotation) < 0.01f);
        // The library's asset stays shared; the document's own asset is written into the document.
        Assert.Same(Library.Get<TourTheme>("day"), guide.Themes[1]);
        Assert.NotSame(original[1].GetComponent<Guide>()!.Theme, guide.Theme);
        Assert.Equal("Night walk", guide.Theme!.Title);
        Assert.Same(guide.Themes[1], guide.Theme.Fallback);
    }

    [Fact]
    public void A_loaded_scene_can_be_written_with_its_run_time_values()
    {
        Host.Engine.Scenes.RegisterDocument("Tour", TourDocuments.Tour, Reader);
        var op = SceneManager.LoadSceneAsync("Tour")!;
        Assert.True(Host.StepUntil(() => op.IsDone, 10));
        Host.Step();

        var written = SceneDocumentWriter.Write(SceneManager.GetSceneByName("Tour")!.GetRootObjects(), Types, Library);
        var copy = Reader.Read(written, "written.json");

        // The document starts Total at 10 and OnArrive's Add brings 3, which leaves 1 for Bump.
        // The title "Late walk" comes from the Rename call in the same event, so both values exist
        // only once the scene has run.
        Assert.Equal(14, copy[0].Transform.Find("Counter")!.SceneObject.GetComponent<Counter>()!.Total);
        Assert.Equal("Late walk", copy[1].GetComponent<Guide>()!.Theme!.Title);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(31)] // the deepest chain a document holds
    [InlineData(32)]
    [InlineData(200)]
    public void A_tree_the_writer_takes_reads_back_and_a_deeper_one_is_refused_when_written(int depth)
    {
        // Names count up from 0, so the deepest object of a chain of 31 is called "30". Each level
        // adds an object and a children array to the JSON, which puts object 31 at nesting depth
        // 63 and object 32 at 65.
        var root = new SceneObject("0");
        var deepest = root;
        for (var i = 1; i < depth; i++)
        {
            var child = new SceneObject(i.ToString());
            child.Transform.SetParent(deepest.Transform);
            deepest = child;
        }

        string written;
        try
        {
            written = SceneDocumentWriter.Write([root], Types, Library);
        }
        catch (InvalidOperationException e)
        {
            Assert.True(depth > 31, $"a chain of {depth} was refused: {e.Message}");
            Assert.Contains("nested deeper than a document", e.Message);
            return;
        }
        // Together with the check in the catch block this holds the limit from both sides: 31 must
        // be written and 32 must be refused.
        Assert.True(depth <= 31, $"a chain of {depth} was written");
        var copy = Assert.Single(Reader.Read(written, "deep.json"));
        Assert.Equal((depth - 1).ToString(), copy.SelfAndDescendants().Last().Name);
    }

    [Fact]
    public void A_reference_leaving_the_written_trees_is_refused()
    {
        var roots = Reader.Read(TourDocuments.Tour, "tour.json");
        // Only the Guide is written, while the "tally" counter it refers to sits under Hall. Door,
        // Anchor and Counter point there too, so the message also pins Route.Listener as the
        // reference reported.
        var e = Assert.Throws<InvalidOperationException>(() => SceneDocumentWriter.Write([roots[1]], Types, Library));
        Assert.Equal("Guide (Guide).Route.Listener: Counter (Counter) is not among the objects written.", e.Message);
    }

    [Fact]
    public void Types_sharing_a_short_name_are_written_by_full_name()
    {
        var roots = Reader.Read("""
            { "objects": [ { "components": [
                { "type": "Kinora.Engine.Tests.Documents.Twin" }, { "type": "Kinora.Engine.Tests.Documents.Elsewhere.Twin" } ] } ] }
            """, "twins.json");

        var copy = Reader.Read(SceneDocumentWriter.Write(roots, Types), "written.json");

        Assert.Equal([typeof(Twin), typeof(Elsewhere.Twin)], copy[0].Components.Select(c => c.GetType()));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45.5f, 170f, 12.25f)]
    [InlineData(33.3f, -123.4f, 271.7f)]
    [InlineData(89.9f, 10f, 5f)]
    [InlineData(90f, 30f, 0f)]
    public void Rotations_written_again_give_the_same_text(float x, float y, float z)
    {
        // The angles become a quaternion on reading and are worked out again on writing, so they
        // may differ from the input: 271.7 and -88.3 degrees are the same turn. What must hold is
        // that the text no longer changes after the first write.
        var roots = Reader.Read($$"""{ "objects": [ { "name": "Turned", "rotation": [{{x}}, {{y}}, {{z}}] } ] }""", "turned.json");

        var written = SceneDocumentWriter.Write(roots, Types);
        var again = SceneDocumentWriter.Write(Reader.Read(written, "written.json"), Types);

        Assert.Equal(written, again);
        Assert.True(Rotations.Angle(roots[0].Transform.LocalRotation, Reader.Read(again, "again.json")[0].Transform.LocalRotation) < 0.001f);
    }

    [Fact]
    public void Flags_with_none_set_read_back_and_an_enum_value_without_a_name_is_refused()
    {
        var roots = Reader.Read("""{ "objects": [ { "name": "Post", "components": [ { "type": "Signal" } ] } ] }""", "signal.json");

        var copy = Reader.Read(SceneDocumentWriter.Write(roots, Types), "written.json");
        Assert.Equal((Cues)0, copy[0].GetComponent<Signal>()!.Cues);

        // C# lets any number be cast to an enum, so the field really holds 7 and the writer has to
        // notice that no name belongs to it.
        roots[0].GetComponent<Signal>()!.Mood = (Mood)7;
        var e = Assert.Throws<InvalidOperationException>(() => SceneDocumentWriter.Write(roots, Types));
        Assert.Equal("Post (Signal).Mood: 7 is not a named Mood value and can't be written in a document.", e.Message);
    }

    [Fact]
    public void A_value_a_document_cant_hold_is_refused()
    {
        // The document sets no field of Ledger, so reading succeeds and the refusal comes only
        // from writing.
        var roots = Reader.Read("""{ "objects": [ { "name": "Books", "components": [ { "type": "Ledger" } ] } ] }""", "ledger.json");
        var e = Assert.Throws<InvalidOperationException>(() => SceneDocumentWriter.Write(roots, Types));
        Assert.Equal("Books (Ledger).Entries: a Dictionary<string, int> can't be written in a document.", e.Message);
    }
}
