using Kinora.Content;
using Kinora.Engine;

namespace Kinora.Tour.Startup;

/// <summary>Opens the menu once the content client has started; wired to its initialised callback list.</summary>
public class TourStartup : Component
{
    public string m_MenuScene = "Menu";

    public void OpenMenu() => StartTask(SceneController.LoadScene(m_MenuScene, true, TransitionType.None), nameof(OpenMenu));
}
