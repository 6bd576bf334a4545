using Kinora.Engine;
using Kinora.Experience;
using Character = Kinora.Experience.Volumetric;

namespace Kinora.Tour.Walk;

/// <summary>
/// The progress page after a character's recording completes: what was just found, how many of the four, and the
/// way on: back to the menu to find the next one, or, once all four are found, the finish. Built as the scene's
/// document loads; the same builder makes the finish page.
/// </summary>
public sealed class ProgressScene : Component, ISceneBuilder
{
    public const string SceneName = "Progress";
    public const string Finished = "Finished";

    public string m_MenuScene = "";
    /// <summary>True: the finish page, once all four are found.</summary>
    public bool m_Finished;

    public void BuildScene()
    {
        if (m_Finished) BuildFinished(m_MenuScene);
        else Build(m_MenuScene);
    }

    public static void Build(string menuScene)
    {
        var canvas = Screens.Canvas("Progress page");
        var control = canvas.SceneObject.AddComponent<Control>();
        control.m_PreviousSceneName = menuScene;
        control.m_NextSceneName = Finished;
        var screen = canvas.SceneObject.AddComponent<UIelements>();
        Screens.Line(canvas.Transform, "Title", "Discovered", 40, 0.18f, Screens.Accent);

        var texts = Characters.All.ToDictionary(c => c.Character, c => Hidden(Screens.Line(canvas.Transform, c.Character + "tekst", c.Found, 24, 0.32f).SceneObject));
        (screen.Quorlin1tekst, screen.Quorlin2tekst, screen.Ferrowtekst, screen.Zemrintekst) =
            (texts[Character.Quorlin1], texts[Character.Quorlin2], texts[Character.Ferrow], texts[Character.Zemrin]);
        var steps = Enumerable.Range(1, 4).Select(n => Hidden(Screens.Line(canvas.Transform, "Voortgang" + n, Step(n), 30, 0.46f).SceneObject)).ToArray();
        (screen.Voortgang1, screen.Voortgang2, screen.Voortgang3, screen.Voortgang4) = (steps[0], steps[1], steps[2], steps[3]);

        screen.scanButton = Screens.Button(canvas.Transform, "scanButton", "Find the next character", 0.66f, control.PreviousScene).SceneObject;
        screen.finishedButton = Hidden(Screens.Button(canvas.Transform, "finishedButton", "Finish the tour", 0.66f, control.NextScene).SceneObject);
    }

    public static void BuildFinished(string menuScene)
    {
        var canvas = Screens.Canvas("Finished page");
        var control = canvas.SceneObject.AddComponent<Control>();
        control.m_PreviousSceneName = menuScene;
        Screens.Line(canvas.Transform, "Title", "Tour complete", 40, 0.3f, Screens.Accent);
        Screens.Line(canvas.Transform, "Thanks", "All four characters found. Thank you for walking the tour!", 22, 0.42f);
        Screens.Button(canvas.Transform, "Menu", "Back to the menu", 0.6f, control.PreviousScene);
    }

    // Four marks, the first n filled: the step shows how far the visitor has come.
    private static string Step(int found) => string.Concat(Enumerable.Range(0, 4).Select(i => i < found ? "[x] " : "[ ] ")) + $"  {found} of 4 found";

    private static SceneObject Hidden(SceneObject element)
    {
        element.SetActive(false);
        return element;
    }
}
