using System.Reactive.Linq;
using System.Reactive.Subjects;
using Brenlow.ATT;
using Engine;
using Engine.Rendering;

namespace Brenlow;

/// <summary>
/// Runs once per run before the first scene: registers the message bus and ties the bus and the
/// service registry to the scene cycle. After every scene unload the bus loses its handlers and the
/// registry keeps only its multi-scene singletons, before the next scene's components start.
/// </summary>
public static class ApplicationStart
{
    private static Action<Scene>? _onSceneUnloaded;

    /// <summary>How long <see cref="RegisterServices"/> waits for a reachable tick, in game seconds.</summary>
    public const float ReachableWithin = 60f;

    /// <summary>Every change of reachability; fed only by <see cref="RegisterServices"/>.</summary>
    public static Subject<bool> InternetSubject = new();

    /// <summary>The reachability poll, once <see cref="RegisterServices"/> made it.</summary>
    public static IObservable<bool>? internetObservable;

    static ApplicationStart() => RunReset.Register(static () =>
    {
        _onSceneUnloaded = null;
        InternetSubject = new();
        internetObservable = null;
    });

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

    /// <summary>
    /// An older start of the app's services, kept for reuse (the start-up scene's sequence is what runs):
    /// keeps running in the background at 60 frames a second with the screen on, polls reachability once
    /// a second of real time into <see cref="InternetSubject"/>, and starts tracking consent on the first
    /// reachable tick within <see cref="ReachableWithin"/> game seconds.
    /// </summary>
    public static void RegisterServices()
    {
        Application.RunInBackground = true;
        Application.TargetFrameRate = 60;
        Screen.SleepTimeout = Screen.NeverSleep;
        internetObservable = Observable.Interval(TimeSpan.FromSeconds(1), LoopScheduler.RealTime).Select(static _ => IntenetAvaiable);
        internetObservable.DistinctUntilChanged().Subscribe(InternetSubject.OnNext);
        internetObservable.Where(static online => online)
            .Timeout(TimeSpan.FromSeconds(ReachableWithin), LoopScheduler.GameTime)
            .Take(1)
            .Subscribe(static _ =>
            {
                Log.Info("Internet Ready");
                RegisterService<AppTrackingTransparency>();
            },
            static _ => Log.Error("Internet is not Ready"));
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
