using Engine;
using Sdk.RemoteConfig;

namespace Brenlow;

/// <summary>The remote configuration: installs the defaults, fetches, and keeps the one value the game
/// reads, the switch of the menu's featured-song popup.</summary>
public sealed class FirebaseRemoteConfigManager
{
    /// <summary>The app-open unit used as the default of the three tier keys.</summary>
    public const string DefaultAppOpenUnit = "aoa-unit-local";

    /// <summary>True from the start of the run until a fetch completion reads the active value.</summary>
    public static bool enablePopUpNewSong = true;

    static FirebaseRemoteConfigManager() => RunReset.Register(static () => enablePopUpNewSong = true);

    private Action? mFetchSuccessCallback;

    private static IRemoteConfig Config => OutsideServices.RemoteConfig;

    /// <summary>The defaults, in the order they are installed.</summary>
    public static IReadOnlyList<KeyValuePair<string, object>> DefaultConfigs { get; } =
    [
        new(Keys.ConfigAdCappingTime, 0L),
        new(Keys.ConfigIntersStartLevel, 2L),
        new(Keys.ConfigAoaIdTier1And, DefaultAppOpenUnit),
        new(Keys.ConfigAoaIdTier2And, DefaultAppOpenUnit),
        new(Keys.ConfigAoaIdTier3And, DefaultAppOpenUnit),
        new(Keys.ConfigPopupRateUsLevel, "5,10,20,30,50,75,100,150,200,250,300,350,400"),
        new(Keys.ConfigPositionShowInter, 0L),
        new(Keys.EnablePopUpNewSong, true),
    ];

    public static void SetupDefaultConfigs()
    {
        var defaults = new Dictionary<string, object>();
        foreach (var (key, value) in DefaultConfigs) defaults[key] = value;
        // Not awaited: nothing waits for the defaults, but a failure is still worth a line.
        Config.SetDefaultsAsync(defaults).ContinueWith(static t => Log.Warning("Remote configuration defaults were not installed: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>The current value of a key.</summary>
    public static ConfigValue GetValues(string key) => Config.GetValue(key);

    /// <summary>Fetches, always asking the server; <paramref name="fetchSuccessCallback"/> runs on the main
    /// thread after a successful fetch.</summary>
    public void FetchData(Action? fetchSuccessCallback)
    {
        mFetchSuccessCallback = fetchSuccessCallback;
        MainThread.WhenDone(Config.FetchAsync(TimeSpan.Zero), FetchComplete);
    }

    private void FetchComplete(Task fetch)
    {
        if (fetch.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetch.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (fetch.IsCompleted) Log.Info("Fetch completed successfully!");

        var info = Config.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                _ = Config.FetchAndActivateAsync();
                Log.Info($"Remote data loaded and ready (last fetch time {info.FetchTime}).");
                mFetchSuccessCallback?.Invoke();
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        Log.Info("Fetch throttled until " + info.ThrottledEndTime);
                        break;
                    case FetchFailureReason.Error:
                        Log.Info("Fetch failed for unknown reason");
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fetch), info.LastFetchStatus, "unknown fetch status");
        }

        // The activation asked for above isn't awaited: this reads what is active now, so a new remote
        // value shows at the next fetch completion (often the next run).
        enablePopUpNewSong = Config.GetValue(Keys.EnablePopUpNewSong).BooleanValue;
    }
}
