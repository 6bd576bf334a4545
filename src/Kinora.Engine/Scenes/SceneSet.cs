namespace Kinora.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>The scenes of one engine: the registry of buildable scenes, the loaded ones and their operations.</summary>
public sealed class SceneSet
{
    private const int UnloadPasses = 10;

    private readonly Dictionary<string, Action<Scene>> _sources = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly Queue<Action> _pending = new();
    private Scene? _active;
    private Scene? _building;

    internal SceneSet(string initialSceneName)
    {
        var first = new Scene(initialSceneName) { IsLoaded = true };
        _loaded.Add(first);
        _active = first;
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public int SceneCount => _loaded.Count;
    public Scene ActiveScene => _active ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>Where new root objects go: the scene being built, else the active one.</summary>
    internal Scene? TargetScene => _building ?? _active;

    public void Register(string name, Action<Scene> build) => _sources[name] = build;

    public bool IsRegistered(string name) => _sources.ContainsKey(name);

    /// <summary>Forgets a buildable scene (a loaded one stays loaded); false when none had the name.</summary>
    public bool Unregister(string name) => _sources.Remove(name);

    public Scene GetSceneAt(int index) => _loaded[index];

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !_loaded.Contains(scene)) return false;
        _active = scene;
        return true;
    }

    /// <summary>Loads a registered scene on a coming frame; null (and an error logged) when none has that name.</summary>
    public AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (!_sources.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return null;
        }
        var op = new AsyncOperation();
        _pending.Enqueue(() => Load(name, build, mode, op));
        return op;
    }

    public AsyncOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        return scene is null ? null : UnloadSceneAsync(scene);
    }

    public AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded) return null;
        var op = new AsyncOperation();
        _pending.Enqueue(() => Unload(scene, op));
        return op;
    }

    public void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        obj.MoveToScene(scene);
    }

    internal IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in _loaded.ToArray())
            foreach (var root in scene.Roots.ToArray())
                foreach (var o in root.SelfAndDescendants())
                    yield return o;
    }

    internal IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Runs the operations requested before this frame.</summary>
    internal void ProcessPending()
    {
        var n = _pending.Count;
        for (var i = 0; i < n; i++) _pending.Dequeue()();
    }

    internal void UnloadAllNow()
    {
        foreach (var scene in _loaded.ToArray()) UnloadNow(scene);
    }

    private void Load(string name, Action<Scene> build, LoadSceneMode mode, AsyncOperation op)
    {
        var scene = new Scene(name);
        _building = scene;
        try { build(scene); }
        catch (Exception e) { Log.Error($"Scene '{name}' failed to build: {e}"); }
        finally { _building = null; }

        if (mode == LoadSceneMode.Single)
            foreach (var other in _loaded.ToArray()) UnloadNow(other);

        _loaded.Add(scene);
        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Single || _active is null) _active = scene;
        foreach (var root in scene.GetRootObjects()) root.RefreshTree();
        GuardedCalls.Each(SceneLoaded, h => h(scene, mode), "A scene-loaded handler");
        op.Complete();
    }

    private void Unload(Scene scene, AsyncOperation op)
    {
        if (scene.IsLoaded) UnloadNow(scene);
        op.Complete();
    }

    /// <summary>
    /// Destroys the scene's roots until none are left: objects made into it while it unloads go with it.
    /// A component that makes one on every destroy is cut off after a few passes: objects made into a scene no
    /// longer loaded never start, so the two passes after that destroy what is left without calling anything new.
    /// </summary>
    private void UnloadNow(Scene scene)
    {
        for (var pass = 0; pass < UnloadPasses + 2 && scene.RootCount > 0; pass++)
        {
            if (pass == UnloadPasses)
            {
                Log.Error($"Scene '{scene.Name}' still made objects after {UnloadPasses} passes of unloading; the rest are destroyed and new ones never start.");
                scene.IsLoaded = false;
            }
            DestroyRoots(scene);
        }
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene) _active = _loaded.FirstOrDefault();
        GuardedCalls.Each(SceneUnloaded, h => h(scene), "A scene-unloaded handler");
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.GetRootObjects()) root.DestroyNow();
    }
}
