using System.Collections;
using Kinora.Engine;

namespace Kinora.Placement;

/// <summary>Loads a UI scene on top of the current ones on the first frame, and makes it where new objects go.</summary>
public class UISceneLoader : Component
{
    public string m_SceneName = "";
    public bool m_SkipInEditor = true;
    public CallbackList OnLoadComplete = new();

    protected override void Start()
    {
        if (m_SkipInEditor && Platform.IsEditor || string.IsNullOrEmpty(m_SceneName))
        {
            OnLoadComplete?.Invoke();
            return;
        }
        StartTask(Load());
    }

    private IEnumerator Load()
    {
        var load = SceneManager.LoadSceneAsync(m_SceneName, LoadSceneMode.Additive);
        // An unknown scene is already logged by the scene set; nothing is reported as loaded.
        if (load == null) yield break;
        yield return load;
        Log.Info(m_SceneName + " loaded");
        if (SceneManager.GetSceneByName(m_SceneName) is { } scene) SceneManager.SetActiveScene(scene);
        OnLoadComplete?.Invoke();
    }
}
