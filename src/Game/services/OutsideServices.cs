using Engine;
using Sdk;
using Sdk.Ads;
using Sdk.Analytics;
using Sdk.Attribution;
using Sdk.RemoteConfig;

namespace Brenlow;

/// <summary>
/// The one place the game reaches the outside services' stand-ins. <see cref="Install"/> makes the
/// desktop ones for a new run; tests replace any of them with one they script.
/// </summary>
public static class OutsideServices
{
    private static IAnalytics? _analytics;
    private static IRemoteConfig? _remoteConfig;
    private static IAttribution? _attribution;
    private static LocalMediation? _mediation;
    private static LocalAppOpenAds? _appOpen;

    static OutsideServices() => RunReset.Register(static () =>
    {
        Context = NewContext(null);
        _analytics = null;
        _remoteConfig = null;
        _attribution = null;
        _mediation = null;
        _appOpen = null;
    });

    /// <summary>What every stand-in is handed: the game's log, its main thread, its data folder.</summary>
    public static SdkContext Context { get; internal set; } = NewContext(null);

    public static IAnalytics Analytics
    {
        get => _analytics ??= new LocalAnalytics(Context);
        set => _analytics = value;
    }

    public static IRemoteConfig RemoteConfig
    {
        get => _remoteConfig ??= new LocalRemoteConfig(Context);
        set => _remoteConfig = value;
    }

    public static IAttribution Attribution
    {
        get => _attribution ??= new LocalAttribution(Context);
        set => _attribution = value;
    }

    /// <summary>The ad-mediation SDK's stand-in (interstitial, rewarded, banner).</summary>
    public static LocalMediation Mediation
    {
        get => _mediation ??= new LocalMediation(Context);
        set => _mediation = value;
    }

    /// <summary>The app-open advertisement SDK's stand-in.</summary>
    public static LocalAppOpenAds AppOpen
    {
        get => _appOpen ??= new LocalAppOpenAds(Context);
        set => _appOpen = value;
    }

    /// <summary>This installation's identifier, from the attribution service.</summary>
    public static string InstallationId => Attribution.InstallationId;

    /// <summary>Fresh stand-ins for a run whose data lives in <paramref name="dataFolder"/>.</summary>
    public static void Install(string? dataFolder)
    {
        Context = NewContext(dataFolder);
        _analytics = new LocalAnalytics(Context);
        _remoteConfig = new LocalRemoteConfig(Context);
        _attribution = new LocalAttribution(Context);
        _mediation = null;
        _appOpen = null;
    }

    public static SdkContext NewContext(string? dataFolder) => new()
    {
        Log = EngineLog.Instance,
        MainThread = MainThread.Post,
        DataFolder = dataFolder,
    };

    private sealed class EngineLog : ISdkLog
    {
        public static readonly EngineLog Instance = new();

        public void Write(SdkLogLevel level, string message) => Log.Write(level switch
        {
            SdkLogLevel.Warning => LogLevel.Warning,
            SdkLogLevel.Error => LogLevel.Error,
            _ => LogLevel.Info,
        }, message);
    }
}
