using Engine;
using Sdk.Analytics;

namespace Brenlow;

/// <summary>
/// Starts the analytics service with its remote configuration and gates every event sent through it:
/// events are dropped until the service reports its dependencies available. The service answers on a
/// thread of its own; everything done with its answer runs on the main thread.
/// </summary>
public sealed class FirebaseManager : Singleton<FirebaseManager>, IService
{
    /// <summary>Install defaults and fetch remote values once the service is available.</summary>
    public bool enableRemoteConfig = true;

    public bool isLoaded;

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    public FirebaseRemoteConfigManager? firebaseRemoteConfigManager;

    /// <summary>Set when a fetch succeeded; nothing reads it.</summary>
    public bool IsRemoteConfigReady { get; private set; }

    private static IAnalytics Analytics => OutsideServices.Analytics;

    public void Initialize()
    {
        Log.Info("Initialize " + typeof(FirebaseManager).FullName);
        firebaseRemoteConfigManager ??= new FirebaseRemoteConfigManager();
        MainThread.WhenDone(Analytics.CheckAndFixDependenciesAsync(), DependenciesChecked);
    }

    private void DependenciesChecked(Task<DependencyStatus> check)
    {
        if (!this) return;
        if (check.IsCompletedSuccessfully) dependencyStatus = check.Result;
        if (!DependenciesResolved(check)) return;
        isLoaded = true;
        if (enableRemoteConfig)
        {
            FirebaseRemoteConfigManager.SetupDefaultConfigs();
            firebaseRemoteConfigManager!.FetchData(FetchSucceeded);
        }
        AnalyticsManager.SetUserPropertyDayPlaying();
        Log.Info("Firebase dependencyStatus: " + dependencyStatus);
    }

    /// <summary>True when the check reported the service available; otherwise logs why not, as an error.</summary>
    internal static bool DependenciesResolved(Task<DependencyStatus> check)
    {
        var why = check.IsCanceled ? "the check was cancelled"
            : check.IsFaulted ? check.Exception!.GetBaseException().Message
            : check.Result == DependencyStatus.Available ? null
            : check.Result.ToString();
        if (why is null) return true;
        Log.Error("Could not resolve all Firebase dependencies: " + why);
        return false;
    }

    private void FetchSucceeded()
    {
        Log.Info("Fetch Success");
        IsRemoteConfigReady = true;
        GameUtils.RaiseMessage(new GameMessages.FirebaseMessage { FirebaseMessageAction = FirebaseAction.Initialized });
        _ = OutsideServices.RemoteConfig.ActivateAsync();
    }

    public void LogAnalyticsEvent(string eventName, params EventParameter[] parameters)
    {
        if (isLoaded) Analytics.LogEvent(eventName, parameters);
        else Log.Info("LogAnalyticsEvent IsFirebaseReady() = false");
    }

    public void LogAnalyticsEvent(string eventName)
    {
        if (isLoaded) Analytics.LogEvent(eventName);
    }

    public void LogAnalyticsEvent(string eventName, string parameterName, double value)
    {
        if (isLoaded) Analytics.LogEvent(eventName, EventParameter.Number(parameterName, value));
    }

    public void SetUserProperty(string propertyName, string property)
    {
        if (isLoaded) Analytics.SetUserProperty(propertyName, property);
    }

    public static Sdk.RemoteConfig.ConfigValue GetConfigValue(string key) => FirebaseRemoteConfigManager.GetValues(key);

    public void FetchData(Action? callback) => firebaseRemoteConfigManager?.FetchData(callback);
}
