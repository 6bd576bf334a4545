namespace Kinora.Engine;

/// <summary>An object in a scene: a name, a tag, a transform and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Scene? _scene;

    /// <summary>Creates an object at the root of the scene being built, or else of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, EngineCore.Current.Scenes.TargetScene)
    {
    }

    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        _scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>A template object: in no scene, its components dormant until it is cloned.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool IsDestroyed { get; private set; }
    internal bool Destroying { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    public Scene? Scene => Transform.Parent is null ? _scene : Transform.Root.SceneObject._scene;

    public bool IsTemplate => Scene is null;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    /// <summary>Active in hierarchy, in a loaded scene and not being destroyed: its components run.</summary>
    internal bool IsLive => !Destroying && ActiveInHierarchy && Scene is { IsLoaded: true };

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshTree();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" is destroyed.");
        component.Attach(this);
        _components.Add(component);
        RefreshComponent(component);
        return component;
    }

    /// <summary>Adds a component without running it; the cloner wires fields before the first activation.</summary>
    internal void AttachDormant(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    /// <summary>Puts a template root into the scene being built (or the active one) and starts its components.</summary>
    internal void AttachToTargetScene()
    {
        _scene = EngineCore.Current.Scenes.TargetScene;
        _scene?.AddRoot(this);
        RefreshTree();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type) => _components.FirstOrDefault(c => !c.IsDestroyed && type.IsInstanceOfType(c));

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants().Where(o => includeInactive || o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>()).ToArray();

    /// <summary>The component on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var d in Transform.Descendants()) yield return d.SceneObject;
    }

    // --- finding among the loaded scenes -------------------------------------------------

    public static SceneObject? Find(string name) =>
        EngineCore.Current.Scenes.AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Name == name);

    public static SceneObject? FindWithTag(string tag) =>
        EngineCore.Current.Scenes.AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Tag == tag);

    public static SceneObject[] FindAllWithTag(string tag) =>
        EngineCore.Current.Scenes.AllObjects().Where(o => o.ActiveInHierarchy && o.Tag == tag).ToArray();

    /// <summary>The first component of a type on an object of the loaded scenes.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class =>
        EngineCore.Current.Scenes.AllObjects()
            .Where(o => includeInactive || o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<T>())
            .FirstOrDefault(c => includeInactive || c is not Component { Enabled: false });

    public static T[] FindAll<T>(bool includeInactive = false) where T : class =>
        EngineCore.Current.Scenes.AllObjects()
            .Where(o => includeInactive || o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<T>())
            .ToArray();

    // --- cloning and destruction ----------------------------------------------------------

    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) => Cloner.Clone(template, parent);

    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(template, position, rotation, parent);

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(templateComponent.SceneObject, parent);
        var index = templateComponent.SceneObject.Components.ToList().IndexOf(templateComponent);
        return (T)copy.Components[index];
    }

    /// <summary>Destroys at the end of the frame; the object reads as gone from then on.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineCore.Current.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        EngineCore.Current.QueueDestroy(component);
    }

    public static void DestroyImmediate(SceneObject? obj) => obj?.DestroyNow();

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.SceneObject.DestroyComponentNow(component);
    }

    private const int NewcomerPasses = 10;

    internal void DestroyNow()
    {
        // Destroying: asked again from an OnDestroy of this tree, which is already being taken down.
        if (IsDestroyed || Destroying) return;
        var all = SelfAndDescendants().ToArray();
        foreach (var o in all) o.Destroying = true;
        foreach (var o in all)
            foreach (var c in o._components.ToArray()) o.RefreshComponent(c);
        foreach (var o in all)
            foreach (var c in o._components.ToArray()) o.EndComponent(c);
        // One that an OnDestroy moved into the tree, or made in it, goes too. One put in on every such destroy would
        // never end: it is cut off after a few, and the rest are left where they were put.
        for (var pass = 0; all.SelectMany(o => o.Transform.Children).FirstOrDefault(t => !t.SceneObject.Destroying) is { } newcomer; pass++)
        {
            if (pass == NewcomerPasses)
            {
                Log.Error($"'{Name}' still had objects put into it after {NewcomerPasses} of them were destroyed with it; the rest are left.");
                break;
            }
            newcomer.SceneObject.DestroyNow();
        }
        // One that an OnDestroy moved out of the tree goes too, and stays listed neither as a root nor as a child of a live object.
        foreach (var o in all)
        {
            var parent = o.Transform.Parent;
            if (parent is null) o._scene?.RemoveRoot(o);
            else if (o == this || !parent.SceneObject.Destroying) o.Transform.DetachFromParentSilently();
        }
        foreach (var o in all) o.IsDestroyed = true;
    }

    internal void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed || component.Ending) return;
        component.DestroyPending = true;
        RefreshComponent(component);
        EndComponent(component);
        _components.Remove(component);
    }

    private void EndComponent(Component c)
    {
        if (c.IsDestroyed || c.Ending) return;
        c.Ending = true;
        EngineCore.Current.Tasks.StopAll(c);
        if (c.Awoken) c.CallOnDestroy();
        c.IsDestroyed = true;
    }

    // --- activation bookkeeping -----------------------------------------------------------

    internal void RefreshTree()
    {
        foreach (var o in SelfAndDescendants().ToArray())
            foreach (var c in o._components.ToArray())
                o.RefreshComponent(c);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (IsLive && !c.Awoken)
        {
            c.Awoken = true;
            c.CallAwake();
        }
        var shouldRun = IsLive && c.Enabled && !c.DestroyPending && !c.IsDestroyed;
        var engine = EngineCore.Current;
        if (shouldRun && !c.EnableCalled)
        {
            c.EnableCalled = true;
            engine.Components.Enabled(c);
            c.CallOnEnable();
        }
        else if (!shouldRun && c.EnableCalled)
        {
            c.EnableCalled = false;
            engine.Components.Disabled(c);
            c.CallOnDisable();
        }
        if (!IsLive) engine.Tasks.StopAll(c);
    }

    internal void OnParentChanged(Scene? oldScene, bool wasRoot)
    {
        if (wasRoot && Transform.Parent is not null)
        {
            oldScene?.RemoveRoot(this);
            _scene = null;
        }
        else if (!wasRoot && Transform.Parent is null)
        {
            // Detached to the root: it stays in the scene it was in.
            _scene = oldScene;
            _scene?.AddRoot(this);
        }
        RefreshTree();
    }

    internal void MoveToScene(Scene scene)
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" is destroyed.");
        if (Transform.Parent is not null) throw new InvalidOperationException("Only root objects move between scenes.");
        _scene?.RemoveRoot(this);
        _scene = scene;
        scene.AddRoot(this);
        RefreshTree();
    }

    public override string ToString() => Name;
}
