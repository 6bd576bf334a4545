using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Placement;

namespace Kinora.Tour.Figure;

/// <summary>Puts the volumetric figure into the AR scene: its placement on the floor, its loading bar and its keys.</summary>
public static class FigureStage
{
    public const string Keys = "I/P: figure info/pause";

    public static FigurePlacement Build(ARLifecycleManager lifecycle, Transform camera)
    {
        var stage = new SceneObject("Figure stage");
        var placement = stage.AddComponent<FigurePlacement>();
        placement.m_Template = VolumetricFigure.CreateTemplate();
        placement.m_Lifecycle = lifecycle;
        placement.m_Camera = camera;
        stage.AddComponent<FigureKeys>().m_Placement = placement;

        var canvas = UiFactory.CreateCanvas("Figure UI", sortingOrder: 1);
        placement.m_LoadingBar = FigureLoadingBar.Build(canvas.Transform);
        // Shown once a figure with an open sequence stands in the room.
        placement.m_LoadingBar.SceneObject.SetActive(false);
        UiFactory.CreateEventSystem();
        return placement;
    }
}
