using Kinora.Desktop;
using Kinora.Engine;
using Kinora.Placement;

namespace Kinora.Tour.Tests;

/// <summary>The AR scene visited again and again, as a visitor goes from character to character, in a real window.</summary>
public class ArSceneRevisitWindowTests : ArWindowTest
{
    private const string Elsewhere = "Elsewhere";

    [Fact]
    public void Leaving_the_ar_scene_leaves_no_more_gpu_copies_than_the_first_visit_did()
    {
        Host.Engine.Scenes.Register(Elsewhere, _ => new SceneObject("Nothing here"));
        var afterVisits = new List<GpuResourceCounts>();
        for (var visit = 0; visit < 3; visit++)
        {
            if (visit > 0) Load(ArScene.SceneName);
            // The floor found: the mock plane and the detected planes are made and drawn.
            FramesUntil(() => SceneObject.FindFirst<ARLifecycleManager>() is { State: ARLifecycleState.PlanesFound }, 900);
            Capture();
            Load(Elsewhere);
            afterVisits.Add(Window.LiveGpuResources);
        }
        Assert.Equal([afterVisits[0], afterVisits[0], afterVisits[0]], afterVisits);
    }

    private void Load(string scene)
    {
        var load = Host.Engine.Scenes.LoadSceneAsync(scene, LoadSceneMode.Single)!;
        while (!load.IsDone) Window.Frame(1f / 60f);
        Window.Frame(1f / 60f);
    }
}
