using Engine;
using Sdk;
using Sdk.Analytics;

namespace Brenlow;

/// <summary>
/// The one place the game reaches the outside services' stand-ins. <see cref="Install"/> makes the
/// desktop ones for a new run; tests replace any of them with one they script.
/// </summary>
public static class OutsideServices
{
    private static IAnalytics? _analytics;

    /// <summary>What every stand-in is handed: the game's log, its main thread, its data folder.</summary>
    public static SdkContext Context { get; private set; } = NewContext(null);

    public static IAnalytics Analytics
    {
        get => _analytics ??= new LocalAnalytics(Context);
        set => _analytics = value;
    }

    /// <summary>Fresh stand-ins for a run whose data lives in <paramref name="dataFolder"/>.</summary>
    public static void Install(string? dataFolder)
    {
        Context = NewContext(dataFolder);
        _analytics = new LocalAnalytics(Context);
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
