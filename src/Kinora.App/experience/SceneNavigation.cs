using Kinora.Content;
using Kinora.Engine;

namespace Kinora.Experience;

/// <summary>Opens a scene of the tour by name from a button or a callback, in place of the scene shown now.</summary>
internal static class SceneNavigation
{
    public static void Load(string sceneName, TransitionType transition)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Warning("No scene to load is set");
            return;
        }
        SceneSwitch.Replace(sceneName, transition);
    }
}
