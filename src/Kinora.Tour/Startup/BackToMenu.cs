using Kinora.Content;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Tour.Startup;

/// <summary>Shows its button while a project's scene is open; the button slides back to the menu. Sits on an object that stays active.</summary>
public class BackToMenu : Component
{
    public string m_MenuScene = "Menu";
    public Button? m_Button;

    protected override void Awake() => m_Button?.OnClick.AddListener(Back);

    protected override void Update()
    {
        var current = SceneController.m_CurrentScene;
        var show = current.Length > 0 && current != m_MenuScene;
        if (m_Button.IsAlive() && m_Button!.SceneObject.ActiveSelf != show) m_Button.SceneObject.SetActive(show);
    }

    public void Back()
    {
        if (SceneController.instance is { } controller && controller.IsAlive())
            controller.StartTask(SceneController.LoadScene(m_MenuScene, true, TransitionType.Pop), nameof(Back));
    }
}
