namespace Sdk.Analytics;

/// <summary>The analytics service as the game calls it. Every call may be made from any thread, before
/// or after the dependency check, and none throws.</summary>
public interface IAnalytics
{
    /// <summary>Checks (and would repair) what the service needs; completes on the service's own thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name, params EventParameter[] parameters);

    void SetUserProperty(string name, string value);
}
