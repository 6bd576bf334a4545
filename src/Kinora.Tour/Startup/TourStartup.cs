using Kinora.Content;
using Kinora.Engine;

namespace Kinora.Tour.Startup;

/// <summary>Opens the tour's first scene once the content client has started; wired to its initialised callback list.</summary>
public class TourStartup : Component
{
    public string m_FirstScene = "Menu";

    public void OpenFirstScene() => StartTask(SceneController.LoadScene(m_FirstScene, true, TransitionType.None), nameof(OpenFirstScene));
}
