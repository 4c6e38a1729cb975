namespace Engine;

/// <summary>
/// A recipe that builds an object tree; stands where an authored prefab would. The build runs with
/// lifecycle deferred, so every component's Awake sees the values the recipe assigned.
/// </summary>
public class Template
{
    private static int _nextId;
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    /// <summary>Unique among templates of this process, never 0.</summary>
    public int InstanceId { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        GameObject go;
        using (World.DeferLifecycle())
        {
            go = _build();
            if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        }
        return go;
    }

    public override string ToString() => Name;
}

/// <summary>A template whose root carries a component of type T.</summary>
public sealed class Template<T> : Template where T : Component
{
    public Template(string name, Func<GameObject> build) : base(name, build) { }

    public new T Instantiate(Transform? parent = null)
    {
        var go = base.Instantiate(parent);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Name}' built no {typeof(T).Name} on its root");
    }
}
