using Engine;

namespace Brenlow;

/// <summary>
/// Runs once per run before the first scene: registers the message bus and ties the bus and the
/// service registry to the scene cycle. After every scene unload the bus loses its handlers and the
/// registry keeps only its multi-scene singletons, before the next scene's components start.
/// </summary>
public static class ApplicationStart
{
    private static Action<Scene>? _onSceneUnloaded;

    static ApplicationStart() => RunReset.Register(static () => _onSceneUnloaded = null);

    /// <summary>True when the engine reports the internet reachable.</summary>
    public static bool IntenetAvaiable => Application.IsInternetReachable;

    public static void OnStartBeforeSceneLoad() => RegisterSceneEvent();

    public static void RegisterSceneEvent()
    {
        ServiceFactory.Instance.RegisterSingleton<MessageRouter>();
        _onSceneUnloaded ??= static _ =>
        {
            // The bus is resolved before the reset, which is what keeps it registered.
            ServiceFactory.Instance.Resolve<MessageRouter>()!.Reset();
            ServiceFactory.Instance.Reset();
        };
        // The engine clears its scene notifications for every new run; this subscribes once per run.
        SceneManager.SceneUnloaded -= _onSceneUnloaded;
        SceneManager.SceneUnloaded += _onSceneUnloaded;
    }

    /// <summary>Starts one service of T for the process and returns it.</summary>
    public static T RegisterService<T>() where T : class, IService, new()
    {
        var service = SingletonServiceClass<T>.Instance;
        service.Initialize();
        return service;
    }

    /// <summary>A component of T on a new object kept across scene loads.</summary>
    public static T RegisterMonoService<T>() where T : Component, new()
    {
        var go = new GameObject();
        if (!string.IsNullOrEmpty(typeof(T).FullName)) go.Name = typeof(T).FullName!;
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }
}
