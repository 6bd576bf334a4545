/*
 * Checks what a valid scene document turns into: hierarchy, transforms, field values, references
 * and assets, and when components start to run. Most tests load the tour document through the base
 * class, which also fills the shared library, and then look up the live objects. Library assets
 * are expected to be shared between scenes, while assets declared in a scene document belong to
 * one load. The last test skips scene loading and uses the reader's result as templates to clone.
 */
using System.Numerics;
using Kinora.Engine;

namespace Kinora.Engine.Tests.Documents;

public sealed class SceneDocumentTests : DocumentTest
{
    [Fact]
    public void Hierarchy_and_transforms_come_from_the_document()
    {
        var scene = Load("Tour", TourDocuments.Tour);

        Assert.Equal(["Hall", "Guide"], scene.GetRootObjects().Select(o => o.Name));
        var hall = SceneObject.FindWithTag("Stage")!;
        Assert.Equal("Hall", hall.Name);
        Assert.Equal(3, hall.Layer);
        Assert.Equal(["Door", "Counter", "Hidden"], hall.Transform.Children.Select(c => c.SceneObject.Name));
        var door = hall.Transform.Find("Door")!;
        // Local (0,0,1) under a parent at (1,0,0), turned 90° about y and scaled 2: world (3,0,0).
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), door.Position) < 1e-4f, VectorText.Format(door.Position));
        // The parent's scale of 2 carries over to the door.
        Assert.Equal(new Vector3(2, 2, 2), door.LossyScale);
        var hidden = hall.Transform.Find("Hidden")!.SceneObject;
        Assert.False(hidden.ActiveSelf);
        // Find passes over inactive objects, which is why the line above reaches this one through
        // its parent's transform.
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Equal("Player", SceneObject.Find("Guide")!.Tag);
        Assert.Equal(SceneObject.Untagged, door.SceneObject.Tag);
    }

    [Fact]
    public void Every_kind_of_field_value_is_read()
    {
        Load("Tour", TourDocuments.Tour);
        var guide = SceneObject.FindFirst<Guide>()!;

        Assert.Equal(-3, guide.Visits);
        Assert.Equal(9_000_000_000L, guide.Distance);
        // The largest byte, so the top of the range is accepted; the malformed cases refuse 256.
        Assert.Equal(255, guide.Level);
        Assert.Equal(2.5f, guide.Speed);
        // 0.125 is a power of two and exact in binary, so plain equality is enough.
        Assert.Equal(0.125, guide.Precise);
        Assert.Equal(12.75m, guide.Fee);
        Assert.True(guide.Talkative);
        Assert.Equal("welcome", guide.Greeting);
        Assert.Null(guide.Optional);
        Assert.Equal(Mood.Curious, guide.Mood);
        Assert.Equal(Senses.Sight | Senses.Sound, guide.Senses);
        Assert.Equal(new Vector2(1, 2), guide.Offset2);
        Assert.Equal(new Vector3(1, 2, 3), guide.Offset);
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.125f, 1), guide.Tint);
        // Compared by angle and not by component, because turning Euler angles into a quaternion
        // rounds, and a quaternion and its negative are the same rotation.
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 90, 0), guide.Facing) < 0.01f);
        Assert.Equal([1, 2, 3], guide.Numbers);
        Assert.Equal(["a", "b"], guide.Words);
        Assert.Equal(["start", "end"], guide.Route.Select(w => w.Label));
        Assert.Equal(new Vector3(0, 0, 1), guide.Route[0].Offset);
        // Equal to the field's initial value in Waypoint, while the second stop below has 3.
        Assert.Equal(1f, guide.Route[0].Pause);
        Assert.Equal(3f, guide.Route[1].Pause);
        // Span is a struct, so this compares Min and Max by value.
        Assert.Equal(new Span { Min = 0.5f, Max = 4 }, guide.Reach);
        Assert.Null(guide.Home);
        Assert.Equal("hidden", guide.Secret);
    }

    [Fact]
    public void References_point_at_the_loaded_objects_components_and_shared_assets()
    {
        Load("Tour", TourDocuments.Tour);
        var guide = SceneObject.FindFirst<Guide>()!;
        var hall = SceneObject.Find("Hall")!;
        var counterObject = SceneObject.Find("Counter")!;
        var tally = counterObject.GetComponent<Counter>()!;

        // These asserts ask for the same instance, since an equal copy would leave the guide
        // pointing at something outside the scene.
        Assert.Same(hall.Transform.Find("Door")!.SceneObject, guide.Door);
        Assert.Same(hall.Transform, guide.Anchor);
        Assert.Same(tally, guide.Counter);
        Assert.Same(tally, guide.CounterOfObject);
        Assert.Same(counterObject, guide.OwnerOfCounter);
        Assert.Same(tally, guide.Route[0].Listener);

        var day = Library.Get<TourTheme>("day");
        var night = guide.Theme!;
        Assert.Same(night, guide.Themes[0]);
        Assert.Same(day, guide.Themes[1]);
        // An asset declared by the scene's document can itself refer to one in the shared library.
        Assert.Same(day, night.Fallback);
    }

    [Fact]
    public void Components_run_after_their_fields_and_assets_are_ready()
    {
        Load("Tour", TourDocuments.Tour);
        Host.StepFrames(3);
        var guide = SceneObject.FindFirst<Guide>()!;
        var tally = SceneObject.Find("Counter")!.GetComponent<Counter>()!;

        // Awake saw the asset as its document left it; Start's callbacks then renamed it.
        Assert.Equal("Night walk", guide.ThemeTitleAtAwake);
        // The callback's rename changes Title only. TitleWhenEnabled was copied in the hook, so it
        // still shows the document's value.
        Assert.Equal("Late walk", guide.Theme!.Title);
        Assert.Equal(1, guide.Theme.EnableCalls);
        Assert.Equal("Night walk", guide.Theme.TitleWhenEnabled);

        Assert.Equal(10 + 3 + 1, tally.Total);
        Assert.Equal(["welcome", "Excited"], tally.Heard);
        // A lower bound, because Load steps frames of its own until the scene is ready and that
        // number isn't fixed here.
        Assert.True(guide.Updates >= 3);
        Assert.True(tally.Updates >= 3);

        // This Counter sits on the guide's own object and is a different one from tally.
        // GetComponent finds it although it is disabled, and its Updates stay at 0.
        var disabled = guide.SceneObject.GetComponent<Counter>()!;
        Assert.False(disabled.Enabled);
        Assert.Equal(0, disabled.Updates);
        Assert.Equal(0, SceneObject.Find("Hall")!.Transform.Find("Hidden")!.SceneObject.GetComponent<Counter>()!.Updates);
    }

    [Fact]
    public void A_library_asset_is_one_instance_across_scenes_and_enabled_once()
    {
        Load("Tour", TourDocuments.Tour);
        // Tour's guide is still found further down, so both scenes are present together and their
        // themes can be compared.
        Load("Annex", TourDocuments.Annex);
        var day = Library.Get<TourTheme>("day");

        var annexGuide = SceneManager.GetSceneByName("Annex")!.GetRootObjects()[0].GetComponent<Guide>()!;
        Assert.Same(day, annexGuide.Theme);
        Assert.Same(day, SceneObject.Find("Guide")!.GetComponent<Guide>()!.Themes[1]);
        // The one call came when the base class loaded the library. Using the asset in two scenes
        // doesn't enable it again.
        Assert.Equal(1, day.EnableCalls);
        Assert.Equal("Day walk", day.TitleWhenEnabled);
    }

    [Fact]
    public void Each_load_of_a_scene_gets_its_own_document_assets()
    {
        Load("Tour", TourDocuments.Tour);
        // Held across the unload so that it can be compared with the theme of the second load.
        var first = SceneObject.FindFirst<Guide>()!.Theme!;
        var unload = SceneManager.UnloadSceneAsync("Tour")!;
        Assert.True(Host.StepUntil(() => unload.IsDone, 10));

        Load("Tour", TourDocuments.Tour);
        var second = SceneObject.FindFirst<Guide>()!.Theme!;
        Assert.NotSame(first, second);
        // The new instance ran its own hook, with the title as the document gives it.
        Assert.Equal("Night walk", second.TitleWhenEnabled);
    }

    [Fact]
    public void A_scene_file_is_read_when_the_scene_loads()
    {
        var path = Path.Combine(Host.DataFolder, "annex.json");
        // Registered before the file exists. Reading it at this point would fail, so the load that
        // succeeds below must read it later.
        Host.Engine.Scenes.RegisterDocumentFile("Annex", path, Reader);
        File.WriteAllText(path, TourDocuments.Annex);

        var op = SceneManager.LoadSceneAsync("Annex")!;
        Assert.True(Host.StepUntil(() => op.IsDone, 10));
        Assert.Equal("Annex", SceneManager.GetSceneByName("Annex")!.GetRootObjects().Single().Name);
    }

    [Fact]
    public void Read_objects_are_dormant_templates_that_clone_into_the_scene()
    {
        // Calling the reader directly yields templates that belong to no running scene, unlike
        // Load in the tests above.
        var templates = Reader.Read("""
            { "objects": [ { "name": "Stand", "children": [
                { "id": "door", "name": "Door" },
                { "name": "Keeper", "components": [ { "type": "Guide", "fields": { "Door": { "ref": "door" } } } ] } ] } ] }
            """, "stand.json");
        var template = templates.Single();
        Assert.True(template.IsTemplate);
        Host.Step();
        // A frame has passed and the template's guide hasn't updated.
        Assert.Equal(0, template.GetComponentInChildren<Guide>(includeInactive: true)!.Updates);

        // Two clones are needed to show that the reference from Keeper to Door is redirected
        // within each copy, and doesn't lead to the template or to the other clone.
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        Host.Step();

        var guideA = a.GetComponentInChildren<Guide>()!;
        Assert.Same(a.Transform.Find("Door")!.SceneObject, guideA.Door);
        Assert.Same(b.Transform.Find("Door")!.SceneObject, b.GetComponentInChildren<Guide>()!.Door);
        // One step after cloning gives one Update, so a clone runs from its first frame.
        Assert.Equal(1, guideA.Updates);
    }
}
