using Kinora.Engine;

namespace Kinora.Experience;

/// <summary>Opens a scene of the tour by name from a button or a callback.</summary>
internal static class SceneNavigation
{
    public static void Load(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Warning("No scene to load is set");
            return;
        }
        if (SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single) is null)
            Log.Error($"Scene \"{sceneName}\" cannot be loaded");
    }
}
