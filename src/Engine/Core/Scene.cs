namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.ToArray();
    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
        go.SetSceneRecursive(this);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRootToEnd(GameObject go)
    {
        if (_roots.Remove(go)) _roots.Add(go);
    }

    public override string ToString() => Name;
}

/// <summary>A scene as code: builds its root objects with their authored values.</summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    /// <summary>Creates the scene's objects. Lifecycle callbacks run after it returns.</summary>
    public abstract void Build();
}

/// <summary>Progress of an asynchronous scene load. Loading stops at 0.9 until
/// <see cref="AllowSceneActivation"/> is set; activation happens at the end of a frame.</summary>
public sealed class AsyncOperation : IYieldInstruction
{
    internal AsyncOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool KeepWaiting => !IsDone;
    internal bool Loaded;
    internal int LoadedFrame;

    private Action<AsyncOperation>? _completed;

    /// <summary>Runs when the scene has been activated; subscribing after that runs it at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        var c = _completed;
        _completed = null;
        try { c?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, $"scene load '{SceneName}' completion"); }
    }
}
