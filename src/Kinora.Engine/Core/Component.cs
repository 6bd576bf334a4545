using System.Collections;

namespace Kinora.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its moments: <see cref="Awake"/> when created
/// (on its first activation), <see cref="OnEnable"/>, <see cref="Start"/> before its first <see cref="Update"/>,
/// <see cref="LateUpdate"/>, <see cref="OnDisable"/> and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    [Serialized] private bool _enabled = true;
    private SceneObject? _owner;

    internal bool Awoken;
    internal bool EnableCalled;
    internal bool Started;
    internal bool DestroyPending;
    // Its destruction has begun: a destroy asked for from its own OnDestroy must not run that again.
    internal bool Ending;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled and on an active object of a loaded scene.</summary>
    public bool IsActiveAndEnabled => EnableCalled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner?.RefreshComponent(this);
        }
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // A failing hook is logged and the frame goes on, as on the platform. Each call site is written out
    // so that the per-frame calls allocate nothing.
    internal void CallAwake() { try { Awake(); } catch (Exception e) { Report(e, nameof(Awake)); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception e) { Report(e, nameof(OnEnable)); } }
    internal void CallStart() { try { Start(); } catch (Exception e) { Report(e, nameof(Start)); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Report(e, nameof(Update)); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Report(e, nameof(LateUpdate)); } }
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception e) { Report(e, nameof(OnDisable)); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { Report(e, nameof(OnDestroy)); } }

    private void Report(Exception e, string moment) =>
        Log.Error($"{GetType().Name}.{moment} on \"{_owner?.Name}\" failed: {e}");

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a frame task owned by this component; its first step runs at once.</summary>
    public FrameTask StartTask(IEnumerator routine, string? name = null) => EngineCore.Current.Tasks.Start(this, routine, name);

    public FrameTask StartTask(string methodName)
    {
        var method = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return StartTask((IEnumerator)method.Invoke(this, null)!, methodName);
    }

    public void StopTask(FrameTask? task) => EngineCore.Current.Tasks.Stop(task);
    public void StopTask(string name) => EngineCore.Current.Tasks.StopByName(this, name);
    public void StopAllTasks() => EngineCore.Current.Tasks.StopAll(this);

    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);
    public static void Destroy(Component? component) => SceneObject.Destroy(component);
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component => SceneObject.Instantiate(template, parent);
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) => SceneObject.Instantiate(template, parent);

    public override string ToString() => $"{_owner?.Name} ({GetType().Name})";
}
