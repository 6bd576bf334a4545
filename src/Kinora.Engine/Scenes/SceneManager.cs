/*
 * Forwards every call to the scene set of the current engine and holds no state of its own. Load
 * and unload requests only queue work there, so a returned operation completes later, when the set
 * processes its pending operations.
 */
namespace Kinora.Engine;

/// <summary>The running engine's scenes, reached statically as the app's code expects.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each use rather than cached, so calls follow whichever engine is current.
    /// </summary>
    private static SceneSet Set => EngineCore.Current.Scenes;

    public static int SceneCount => Set.SceneCount;
    public static Scene GetActiveScene() => Set.ActiveScene;
    public static bool SetActiveScene(Scene scene) => Set.SetActiveScene(scene);
    public static Scene GetSceneAt(int index) => Set.GetSceneAt(index);
    public static Scene? GetSceneByName(string name) => Set.GetSceneByName(name);
    public static void Register(string name, Action<Scene> build) => Set.Register(name, build);
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive) => Set.LoadSceneAsync(name, mode);
    public static AsyncOperation? UnloadSceneAsync(string name) => Set.UnloadSceneAsync(name);
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => Set.UnloadSceneAsync(scene);
    public static void MoveObjectToScene(SceneObject obj, Scene scene) => Set.MoveObjectToScene(obj, scene);

    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        // The handler goes to the set that is current now, so it must be removed while that same
        // engine is current.
        add => Set.SceneLoaded += value;
        remove => Set.SceneLoaded -= value;
    }

    public static event Action<Scene> SceneUnloaded
    {
        add => Set.SceneUnloaded += value;
        remove => Set.SceneUnloaded -= value;
    }
}
