using System.Diagnostics;
using Brenlow;
using Engine;
using Engine.Hosting;
using Sdk;
using Sdk.Analytics;
using Sdk.Attribution;
using Sdk.RemoteConfig;

namespace Game.Tests.Services;

/// <summary>A headless run with the service frame and fresh stand-ins whose files live in the host's
/// data folder. The stand-ins answer at once on a worker thread unless a test scripts otherwise.</summary>
internal sealed class ServiceFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LocalAnalytics Analytics;
    public readonly LocalRemoteConfig RemoteConfig;
    public readonly LocalAttribution Attribution;

    public ServiceFixture(string? dataFolder = null, bool durablePrefs = false)
    {
        Host = new HeadlessHost(new HostOptions
        {
            InMemoryPreferences = !durablePrefs,
            LogToFile = false,
            LogToConsole = false,
            DataDirectory = dataFolder ?? Path.Combine(Path.GetTempPath(), "service-tests", Guid.NewGuid().ToString("N")),
        });
        OutsideServices.Install(Application.PersistentDataPath);
        ServiceSettings.Use(Game.App.GameSettings.Load(Game.App.GameSettings.ShippedPath).Store);
        Analytics = (LocalAnalytics)OutsideServices.Analytics;
        RemoteConfig = (LocalRemoteConfig)OutsideServices.RemoteConfig;
        Attribution = (LocalAttribution)OutsideServices.Attribution;
        Analytics.DependencyCheck.Standing = Quick(DependencyStatus.Available);
        RemoteConfig.Fetch.Standing = Quick(FetchOutcome.Success);
        RemoteConfig.Answer.Standing = Quick(true);
        ApplicationStart.OnStartBeforeSceneLoad();
    }

    public static Reply<T> Quick<T>(T outcome) => new(outcome, TimeSpan.Zero, CallbackThread.Worker);

    public string DataFolder => Application.PersistentDataPath;

    public FirebaseManager Firebase => FirebaseManager.Instance!;

    /// <summary>Starts the analytics service and waits until its answer was taken in on the main thread.</summary>
    public FirebaseManager StartAnalytics()
    {
        var firebase = Firebase;
        firebase.Initialize();
        Settle(() => Host.Logs.Lines.Any(l => l.StartsWith("Firebase dependencyStatus") || l.StartsWith("Could not resolve")), "the dependency check");
        return firebase;
    }

    /// <summary>Frames that take no game time, until work on other threads made the condition true.</summary>
    public void Settle(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 10) Assert.Fail("never happened: " + what);
            Host.Frame(0f);
            Thread.Sleep(1);
        }
    }

    public string[] Info => Host.Logs.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToArray();

    public void Dispose() => Host.Dispose();
}
