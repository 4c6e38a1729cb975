using Engine;

namespace Brenlow;

/// <summary>
/// One shared instance of a service-side manager, found in the loaded scenes or created on first
/// access (then kept across scene loads). Once the application is quitting it answers null with a
/// warning, so a manager read from a teardown callback isn't made again; callers null-check.
/// </summary>
/// <remarks>
/// Destroying a duplicate or a scene copy only forgets the cache when the cached instance itself
/// went: the next access finds or makes another, it is never refused.
/// </remarks>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    static Singleton() => RunReset.Register(static () =>
    {
        _instance = null;
        applicationIsQuitting = false;
    });

    /// <summary>The one instance of T, or null once the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance) return _instance;
                var found = EngineObject.FindObjectsOfType<T>();
                _instance = found.Count > 0 ? found[0] : null;
                if (found.Count > 1)
                {
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return _instance;
                }
                if (!_instance)
                {
                    var go = new GameObject("(singleton) " + typeof(T).FullName);
                    _instance = go.AddComponent<T>();
                    EngineObject.DontDestroyOnLoad(go);
                    Log.Info("[Singleton] An instance of " + typeof(T).FullName + " is needed in the scene, so '" + go.Name
                        + " (GameObject)' was created with DontDestroyOnLoad.");
                }
                else
                {
                    Log.Info("[Singleton] Using instance already created: " + _instance!.GameObject.Name);
                }
                return _instance;
            }
        }
    }

    /// <summary>True when a live instance is cached; neither searches nor creates.</summary>
    public static bool IsExist => _instance;

    protected sealed override void Awake()
    {
        applicationIsQuitting = false;
        OnAwake();
    }

    protected sealed override void OnDestroy()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
        OnDestroying();
    }

    protected sealed override void OnApplicationQuit()
    {
        applicationIsQuitting = true;
        OnQuitting();
    }

    /// <summary>The manager's own creation step.</summary>
    protected virtual void OnAwake() { }

    /// <summary>The manager's own destruction step.</summary>
    protected virtual void OnDestroying() { }

    protected virtual void OnQuitting() { }
}

/// <summary>Keeps its scene object across scene loads.</summary>
public sealed class DontDestroyOnLoadObject : Component
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
