using Kinora.Content;
using Kinora.Engine;
using Kinora.Tour.Tests.Walk;
using Kinora.Tour.Walk;

namespace Kinora.Tour.Bench;

/// <summary>
/// The walk test's driver with the visitor's round through the characters; each frame is stepped by the time the
/// last one took, as a game loop does.
/// </summary>
public sealed class TourVisitor(TourServices services, string data) : TourDriver(services, data, fixedStep: null)
{
    /// <summary>The menu's rows in order, with the scene each opens.</summary>
    public static readonly (string Row, string Scene)[] Characters =
        [("Quorlin", "Quorlin1"), ("Quorlin's twin", "Quorlin2"), ("Ferrow", "Ferrow"), ("Zemrin", "Zemrin")];

    /// <summary>The tap on the floor, after a few frames so the gesture sees a still pointer first.</summary>
    public void TapFloor()
    {
        Pump(10);
        ClickAt(200, 560);
    }

    /// <summary>The way on from the progress page: the next character, or the finish and back to the menu.</summary>
    public void LeaveProgress()
    {
        var finishing = SceneObject.Find("finishedButton") is not null;
        ClickAt(Width / 2, (int)(0.66f * Height));
        if (!finishing) return;
        FramesUntil(() => SceneController.m_CurrentScene == ProgressScene.Finished && Shown(ProgressScene.Finished), "the finish page did not open");
        ClickAt(Width / 2, (int)(0.6f * Height));
    }
}
