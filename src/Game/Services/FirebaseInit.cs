using Brenlow;
using Engine;
using Sdk.Analytics;

/// <summary>
/// The older stand-alone start of the analytics service: only the dependency check, with no event gate
/// and no remote configuration. <see cref="FirebaseManager"/> is what the start-up uses; nothing calls this.
/// </summary>
public sealed class FirebaseInit : Component
{
    /// <summary>Set once the service reported its dependencies available.</summary>
    public static bool IsInit;

    static FirebaseInit() => RunReset.Register(static () => IsInit = false);

    /// <summary>Runs the dependency check; its answer comes on the service's thread and is taken in on the
    /// main thread.</summary>
    public static void Init() =>
        MainThread.WhenDone(OutsideServices.Analytics.CheckAndFixDependenciesAsync(), DependenciesChecked);

    private static void DependenciesChecked(Task<DependencyStatus> check)
    {
        if (!FirebaseManager.DependenciesResolved(check)) return;
        Log.Info("################ Init firebase success ##################");
        IsInit = true;
    }
}
