using Kinora.Engine;

namespace Kinora.Tour;

/// <summary>The AR scene with its figure played from a timeline instead of on its own, built as its document loads.</summary>
public sealed class TimelineScene : Component, ISceneBuilder
{
    public const string SceneName = "ARTimeline";

    public void BuildScene() => Build(SceneObject.Scene!);

    public static void Build(Scene scene)
    {
        ArScene.Build(scene);
        new SceneObject("Timeline mode").AddComponent<FigureTimelineMode>();
    }
}
