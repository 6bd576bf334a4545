namespace Kinora.Engine;

/// <summary>
/// One running engine: scenes, components, frame tasks, time and input, stepped frame by frame.
/// A frame runs in this order: time, platform facilities, bundle loads, scene operations, input, first-frame calls,
/// per-frame calls, frame tasks, timelines and animators, late calls, before-render, drawing, end-of-frame tasks, pending
/// destructions, settings flush.
/// </summary>
public sealed class EngineCore
{
    private static EngineCore? _current;
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();

    public EngineCore(IWallClock? clock = null, string initialSceneName = "Main")
    {
        _current = this;
        Clock = clock ?? new SystemWallClock();
        Time = new TimeState();
        Input = new InputState();
        Components = new ComponentRegistry();
        Tasks = new TaskScheduler(this);
        Scenes = new SceneSet(initialSceneName);
        Bundles = new Bundles.AssetBundleSet(Scenes);
    }

    /// <summary>The engine the app's static calls reach: the one made last.</summary>
    public static EngineCore Current => _current ?? throw new InvalidOperationException("No engine is running.");

    public static EngineCore? TryGetCurrent() => _current;

    public IWallClock Clock { get; set; }
    public TimeState Time { get; }
    public InputState Input { get; }
    public SceneSet Scenes { get; }
    public Bundles.AssetBundleSet Bundles { get; }
    internal ComponentRegistry Components { get; }
    internal TaskScheduler Tasks { get; }
    internal EvaluatedComponents<Timeline.TimelinePlayer> Timelines { get; } = new();
    internal EvaluatedComponents<Animation.Animator> Animators { get; } = new();

    public int RunningComponentCount => Components.Count;
    public int RunningTaskCount => Tasks.Count;

    /// <summary>Platform facilities (requests, the AR device) advance here, before any component runs.</summary>
    public event Action? PlatformUpdate;

    /// <summary>Just before drawing, after the late calls.</summary>
    public event Action? BeforeRender;

    /// <summary>A backend draws the frame here.</summary>
    public event Action? Draw;

    public void Step(float deltaSeconds)
    {
        _current = this;
        Time.Advance(deltaSeconds);
        Raise(PlatformUpdate, nameof(PlatformUpdate));
        Bundles.CompleteLoads();
        Scenes.ProcessPending();
        Input.BeginFrame();
        Components.RunStarts();
        Components.RunUpdates();
        Tasks.ResumeDue();
        Animate();
        Components.RunLateUpdates();
        Raise(BeforeRender, nameof(BeforeRender));
        Raise(Draw, nameof(Draw));
        Tasks.ResumeEndOfFrame();
        RunPendingDestructions();
        SettingsStore.Current.FlushAtFrameEnd();
    }

    /// <summary>Timelines first, so that what their clips set this frame is what the animators then write over or follow.</summary>
    private void Animate()
    {
        Timelines.Evaluate(Time.DeltaTime);
        Animators.Evaluate(Time.DeltaTime);
    }

    /// <summary>Unloads every scene (their components see OnDisable and OnDestroy) and saves settings.</summary>
    public void Shutdown()
    {
        Scenes.UnloadAllNow();
        SettingsStore.Current.FlushIfDirty();
        if (_current == this) _current = null;
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (!_destroyObjects.Contains(obj)) _destroyObjects.Add(obj);
    }

    internal void QueueDestroy(Component component)
    {
        if (!_destroyComponents.Contains(component)) _destroyComponents.Add(component);
    }

    private void RunPendingDestructions()
    {
        if (_destroyComponents.Count > 0)
        {
            var components = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in components)
                if (!c.IsDestroyed) c.SceneObject.DestroyComponentNow(c);
        }
        if (_destroyObjects.Count > 0)
        {
            var objects = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objects) o.DestroyNow();
        }
    }

    private static void Raise(Action? handlers, string name) => GuardedCalls.Each(handlers, static h => h(), name);
}
