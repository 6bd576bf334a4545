using Kinora.Engine;
using Kinora.Tour.Sample;
using Kinora.Tour.Startup;
using Kinora.Tour.Walk;

namespace Kinora.Tour;

/// <summary>Every scene the tour brings along; the projects' scenes come in bundles from the content server.</summary>
public static class TourScenes
{
    public static void Register(SceneSet scenes)
    {
        SampleScene.Register(scenes);
        ArScene.Register(scenes);
        StartupScenes.Register(scenes);
        LoadingScene.Register(scenes, StartupScenes.Menu);
        ProgressScene.Register(scenes, StartupScenes.Menu);
        TimelineScene.Register(scenes);
    }
}
