using Kinora.Engine;

namespace Kinora.Content;

/// <summary>Puts a scene in place of the one shown: beside the start scene when a scene controller runs, else alone.</summary>
public static class SceneSwitch
{
    public static void Replace(string sceneName, TransitionType transition = TransitionType.None)
    {
        if (SceneController.instance.IsAlive())
            SceneController.instance!.StartTask(SceneController.LoadScene(sceneName, true, transition), nameof(SceneController.LoadScene));
        else if (SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single) is null)
            Log.Error($"Scene \"{sceneName}\" cannot be loaded");
    }
}
