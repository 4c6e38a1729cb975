/*
 * Joins a transform, an active flag and a list of components into one scene node. The hierarchy is
 * held by the transforms, so walks up follow Transform.Parent, walks down follow ChildList, and
 * both step back to the GameObject at each node. Effective activity is not stored but worked out
 * from the flags on the way to the root. Changes to activity or components are applied here first
 * and then reported to World, while the component queries only read the list and skip destroyed
 * entries.
 */
namespace Engine;

/// <summary>A node of a scene: a transform, flags and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject") : this(name, rect: false) { }

    /// <summary>Creates an object; with <paramref name="rect"/> it gets a <see cref="RectTransform"/> for UI layout.</summary>
    public GameObject(string name, bool rect)
    {
        World.EnsureMainThread();
        Name = name;
        // The kind of transform is settled here for good: the property has no setter, so
        // RectTransform stays null on an object made without rect.
        Transform = rect ? new RectTransform(this) : new Transform(this);
        Scene = SceneManager.ActiveSceneOrCreate();
        Scene.AddRoot(this);
    }

    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public Scene? Scene { get; internal set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Recomputed on each read by climbing to the root. With a parent switched off, a child whose
    /// own flag is true has ActiveSelf true but this false.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    internal List<Component> ComponentList => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The first active object with this tag in the loaded scenes, or null.</summary>
    public static GameObject? FindWithTag(string tag) => SceneManager.FindWithTag(tag);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Must be read before the flag changes, as it is the baseline for the comparison. Under an
        // inactive parent, SetActive(true) gives false before and false after, so the flag is kept
        // but nothing is propagated.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActivityMaybeChanged(was);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        World.PropagateActivity(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before its Awake, like authored values.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object '{Name}'");
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        // The component is already attached and listed, so configure can find it through
        // GetComponent. If configure throws, the error is logged and the component stays, with
        // whatever values were set by then, and is still reported to World.
        if (configure is not null)
        {
            try { configure(c); }
            catch (Exception ex) { Log.Exception(ex, $"configure {typeof(T).Name} on '{Name}'"); }
        }
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // List order is the order of adding, so the earliest match wins. T may be an interface or
        // a base class.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing, which lets CollectInChildren gather a whole subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth-first search of this object and its children (active ones only unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since its descendants are
        // inactive too.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds this object's and its children's components of type T to <paramref name="results"/> (no allocation).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        CollectInChildren(results, includeInactive);

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.ChildList) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and, unlike the searches through children, ignores activity.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.ChildList) child.GameObject.SetSceneRecursive(scene);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);
}
