namespace Sdk;

public enum SdkLogLevel { Info, Warning, Error }

/// <summary>Where a stand-in writes its log lines. The stand-ins can't see the game's log, so the game
/// hands them one of these (tests hand them a capture).</summary>
public interface ISdkLog
{
    void Write(SdkLogLevel level, string message);
}

public static class SdkLog
{
    /// <summary>Drops every line.</summary>
    public static readonly ISdkLog None = new NoLog();

    public static void Info(this ISdkLog log, string message) => log.Write(SdkLogLevel.Info, message);
    public static void Warning(this ISdkLog log, string message) => log.Write(SdkLogLevel.Warning, message);
    public static void Error(this ISdkLog log, string message) => log.Write(SdkLogLevel.Error, message);

    private sealed class NoLog : ISdkLog
    {
        public void Write(SdkLogLevel level, string message) { }
    }
}
