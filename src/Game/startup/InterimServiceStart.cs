using Brenlow;
using Engine;

namespace Game.Startup;

/// <summary>
/// Starts the outside services until the start-up scene does it in order: for now the app calls
/// <see cref="Run"/> once, before its first scene. It starts analytics and watches reachability once
/// a second of real time, showing or hiding the no-internet overlay.
/// </summary>
public static class InterimServiceStart
{
    public static void Run()
    {
        FirebaseManager.Instance?.Initialize();
        var watcher = new GameObject("Internet Watcher");
        EngineObject.DontDestroyOnLoad(watcher);
        watcher.AddComponent<InternetWatcher>();
    }
}

/// <summary>Every second of real time (the first a second after it starts): the no-internet overlay
/// follows reachability.</summary>
public sealed class InternetWatcher : Component
{
    public const float Interval = 1f;
    private float _sinceTick;

    protected override void Update()
    {
        _sinceTick += Time.UnscaledDeltaTime;
        if (_sinceTick < Interval) return;
        _sinceTick -= Interval;
        if (_sinceTick >= Interval) _sinceTick = 0; // after a long frame, one tick, not a burst
        if (Application.IsInternetReachable) InternetNotAvailable.Instance?.HideLoading();
        else InternetNotAvailable.Instance?.ShowLoading();
    }
}
