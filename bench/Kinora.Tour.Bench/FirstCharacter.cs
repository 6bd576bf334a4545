/*
 * Drives a simulated visitor from boot to the first character's first decoded frame and returns
 * the time each stage took. Run registers a condition for a stage, performs the action that leads
 * to it and pumps frames until the mark appears, while a per-frame hook checks the conditions.
 * Conditions are registered before their action, so that a stage which completes at once is still
 * caught.
 */
using Kinora.Content;
using Kinora.Engine.UI;
using Kinora.Engine;
using Kinora.Tour.Tests.Walk;
using Kinora.Tour.Walk;

namespace Kinora.Tour.Bench;

/// <summary>
/// Time from starting the tour to its first character playing, by stage: each stage runs from the end of the one
/// before, so the stages add up to the whole.
/// </summary>
public static class FirstCharacter
{
    public static IReadOnlyList<(string Stage, TimeSpan Took)> Run(TourVisitor tour)
    {
        var marks = new StageClock(tour.Clock);
        var (row, scene) = TourVisitor.Characters[0];
        // A second run in the same process can still see the last run's application, so only a
        // different object counts as the new answer.
        var previousApp = ApiManager.getSelectedApp();
        ApiManager? listening = null;
        tour.EveryFrame = () =>
        {
            // The client appears only during boot, so the hook looks for it every frame.
            // Remembering the instance attaches the listener once to each client.
            if (ApiManager.instance is { } client && !ReferenceEquals(client, listening))
                (listening = client).m_OnInitialised.AddListener(() => marks.Mark("manifest and bundles into the cache (to m_OnInitialised)"));
            marks.Check();
        };
        marks.Expect("content server's answers (application, projects)",
            () => ApiManager.getSelectedApp() is { projects.Count: > 0 } app && !ReferenceEquals(app, previousApp));
        marks.Expect("loading page opens", () => TourVisitor.Shown(LoadingScene.SceneName));
        marks.Expect("mirroring the recordings (loading page to menu shown)", () => tour.Menu(row));
        tour.Boot();
        tour.FramesUntil(() => marks.Has("mirroring the recordings (loading page to menu shown)"), "the menu did not open");

        // The button can be found only once the menu is shown, hence after the wait above.
        SceneObject.Find(row)!.GetComponent<Button>()!.OnClick.AddListener(() => marks.Mark("the row's click arrives (X input)"));
        marks.Expect("project's bundles loaded from the cache",
            () => ApiManager.getProjectManager()?.LoadedProjects.Any(p => p.scene_name == scene) == true);
        marks.Expect("scene load (to the AR scene shown, after its slide)", () => TourVisitor.Shown(scene) && TourVisitor.Lifecycle is not null);
        tour.ClickAt(TourVisitor.Width / 2, 195);
        tour.FramesUntil(() => marks.Has("scene load (to the AR scene shown, after its slide)"), scene + " did not open");

        // Closes the stage before, so that the time up to here is not counted as floor search.
        marks.Mark("the phone starts tilting down");
        marks.Expect("floor found (the device's 1 s tilt and the plane search)", () => tour.FloorFound);
        tour.LookDown();
        tour.FramesUntil(() => marks.Has("floor found (the device's 1 s tilt and the plane search)"), "no floor was found");
        tour.Pump(10);
        marks.Mark("10 still frames before the tap");
        marks.Expect("the tap places the character (X input)", () => TourVisitor.Player is not null);
        marks.Expect("first decoded frame after placement", ShowsDecodedFrame);
        tour.ClickAt(200, 560);
        tour.FramesUntil(() => marks.Has("first decoded frame after placement"), scene + " showed no frame");
        // Unhooked before the shutdown, so that no condition is checked while the tour is taken
        // down.
        tour.EveryFrame = null;
        tour.Shutdown();
        return marks.Stages();
    }

    // The figure's mesh is one the player filled from a decoded frame.
    private static bool ShowsDecodedFrame() =>
        TourVisitor.Player is { IsInitialized: true } player &&
        player.GetComponent<MeshFilter>()?.SharedMesh is { VertexCount: > 0 } mesh && mesh.Name.Contains("4DS mesh", StringComparison.Ordinal);
}
