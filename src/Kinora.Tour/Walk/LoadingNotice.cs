using System.Collections;
using Kinora.Content;
using Kinora.Engine;
using Kinora.Engine.UI;

namespace Kinora.Tour.Walk;

/// <summary>Says on the loading page why the recordings are not all there, then goes on to the next scene.</summary>
public sealed class LoadingNotice : Component
{
    public const float SecondsShown = 4f;

    public Text? m_Text;
    public string m_NextScene = "";

    private bool _goOn;

    public void Show(string message)
    {
        Log.Warning("Loading: " + message);
        if (m_Text.IsAlive()) m_Text!.Value = message;
        // Said while the page is still being built, it goes on once the page has loaded: no task runs before.
        if (IsActiveAndEnabled) StartTask(GoOn(), nameof(GoOn));
        else _goOn = true;
    }

    protected override void Start()
    {
        if (_goOn) StartTask(GoOn(), nameof(GoOn));
    }

    private IEnumerator GoOn()
    {
        yield return new WaitSeconds(SecondsShown);
        SceneSwitch.Replace(m_NextScene);
    }
}
