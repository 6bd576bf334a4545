/*
 * Checks that a component from a scene document can build further objects in code while its scene
 * loads. Stand gets its fields from the document and creates a Wired object in BuildScene, and
 * Wired notes the label it holds when enabled. The tests load such scenes, then compare the root
 * objects, the noted labels and the log.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests.Documents;

/// <summary>A document component that builds more of its scene in code, with a value the document gave it.</summary>
public class Stand : Component, ISceneBuilder
{
    public string Label = "";
    public bool Fail;

    public void BuildScene()
    {
        // Thrown before anything is created, so a failed stand adds no object of its own.
        if (Fail) throw new InvalidOperationException("no stand today");
        // Label is assigned after AddComponent returns, yet OnEnable must see it. This works only
        // because waking is held back during the build; on an ordinary active object OnEnable
        // would already have run.
        new SceneObject("Built " + Label).AddComponent<Wired>().Label = Label;
    }
}

/// <summary>Records, when it wakes, the value it was wired with.</summary>
public class Wired : Component
{
    public string Label = "";
    public static readonly List<string> SeenOnEnable = new();

    protected override void OnEnable() => SeenOnEnable.Add(Label);
}

public sealed class SceneBuilderTests : DocumentTest
{
    [Fact]
    public void What_a_builder_adds_is_wired_before_it_wakes_and_joins_the_scene()
    {
        // The list is static and keeps labels from earlier tests, so it is emptied before the load
        // fills it.
        Wired.SeenOnEnable.Clear();
        var scene = Load("Stage", """{ "objects": [ { "name": "Stand", "components": [ { "type": "Stand", "fields": { "Label": "north" } } ] } ] }""");

        // The built object joins as a root, after the one from the document.
        Assert.Equal(["Stand", "Built north"], scene.GetRootObjects().Select(o => o.Name));
        Assert.Equal(["north"], Wired.SeenOnEnable);
    }

    [Fact]
    public void A_builder_that_fails_is_logged_and_the_rest_of_the_scene_loads()
    {
        var scene = Load("Stage", """
            { "objects": [
                { "name": "Broken", "components": [ { "type": "Stand", "fields": { "Fail": true } } ] },
                { "name": "Fine", "components": [ { "type": "Stand", "fields": { "Label": "south" } } ] } ] }
            """);

        // The failing builder's own object stays, and the next builder still runs.
        Assert.Equal(["Broken", "Fine", "Built south"], scene.GetRootObjects().Select(o => o.Name));
        Assert.Contains(Host.LogTexts, t => t.StartsWith("Scene 'Stage': Stand failed to build: System.InvalidOperationException: no stand today"));
    }
}
