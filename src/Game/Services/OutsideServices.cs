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
    private static SdkContext? _context;

    // The context is made on first use, so it belongs to the run that uses it, never to the one a
    // reset is ending.
    static OutsideServices() => RunReset.Register(static () =>
    {
        _context = null;
        _analytics = null;
        _remoteConfig = null;
        _attribution = null;
        _mediation = null;
        _appOpen = null;
    });

    /// <summary>What every stand-in is handed: the game's log, its main thread, its data folder. It
    /// belongs to this run: once the run ends, the stand-ins made with it answer nothing more.</summary>
    public static SdkContext Context
    {
        get => _context ??= NewContext(null);
        internal set => _context = value;
    }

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

    public static SdkContext NewContext(string? dataFolder)
    {
        var run = MainThread.ForThisRun();
        return new()
        {
            Log = EngineLog.Instance,
            MainThread = run.Post,
            Ended = run.EndedToken,
            DataFolder = dataFolder,
        };
    }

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
