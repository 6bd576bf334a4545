using Kinora.Engine;

namespace Kinora.Tour;

/// <summary>The AR scene with its figure played from a timeline instead of on its own.</summary>
public static class TimelineScene
{
    public const string Name = "ARTimeline";

    public static void Register(SceneSet scenes) => scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        ArScene.Build(scene);
        new SceneObject("Timeline mode").AddComponent<FigureTimelineMode>();
    }
}
