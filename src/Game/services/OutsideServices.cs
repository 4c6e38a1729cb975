using Engine;
using Sdk;
using Sdk.Ads;
using Sdk.Analytics;

namespace Brenlow;

/// <summary>
/// The one place the game reaches the outside services' stand-ins. <see cref="Install"/> makes the
/// desktop ones for a new run; tests replace any of them with one they script.
/// </summary>
public static class OutsideServices
{
    private static IAnalytics? _analytics;
    private static LocalMediation? _mediation;
    private static LocalAppOpenAds? _appOpen;

    static OutsideServices() => RunReset.Register(static () =>
    {
        Context = NewContext(null);
        _analytics = null;
    });

    /// <summary>What every stand-in is handed: the game's log, its main thread, its data folder.</summary>
    public static SdkContext Context { get; internal set; } = NewContext(null);

    public static IAnalytics Analytics
    {
        get => _analytics ??= new LocalAnalytics(Context);
        set => _analytics = value;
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

    /// <summary>This installation's identifier, as the attribution service would give it.</summary>
    public static string InstallationId
    {
        get
        {
            var id = PlayerPrefs.GetString("installation_id", "");
            if (id.Length > 0) return id;
            id = Guid.NewGuid().ToString("N");
            PlayerPrefs.SetString("installation_id", id);
            return id;
        }
    }

    /// <summary>Fresh stand-ins for a run whose data lives in <paramref name="dataFolder"/>.</summary>
    public static void Install(string? dataFolder)
    {
        Context = NewContext(dataFolder);
        _analytics = new LocalAnalytics(Context);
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
