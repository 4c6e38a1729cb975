using System.Collections.Concurrent;
using Sdk;

namespace Game.Tests.StandIns;

/// <summary>A context for stand-ins under test: its log is captured, and its "main thread" is a queue
/// that runs only when the test drains it.</summary>
internal sealed class SdkTestKit
{
    public readonly ConcurrentQueue<(SdkLogLevel Level, string Message)> Lines = new();
    private readonly ConcurrentQueue<Action> _mainThread = new();

    public SdkTestKit(string? dataFolder = null, Func<DateTime>? utcNow = null)
    {
        Context = new SdkContext
        {
            Log = new Capture(Lines),
            MainThread = _mainThread.Enqueue,
            DataFolder = dataFolder,
            UtcNow = utcNow ?? (static () => DateTime.UtcNow),
        };
    }

    public SdkContext Context { get; }

    public int Pending => _mainThread.Count;

    /// <summary>Runs what was posted to the main thread, on the calling thread.</summary>
    public int Drain()
    {
        var n = 0;
        while (_mainThread.TryDequeue(out var work)) { work(); n++; }
        return n;
    }

    /// <summary>Waits (a few seconds at most) until something is posted to the main thread.</summary>
    public void WaitForPost()
    {
        Assert.True(SpinWait.SpinUntil(() => !_mainThread.IsEmpty, TimeSpan.FromSeconds(10)), "nothing was posted to the main thread");
    }

    public static string TempFolder() => Path.Combine(Path.GetTempPath(), "sdk-tests", Guid.NewGuid().ToString("N"));

    private sealed class Capture(ConcurrentQueue<(SdkLogLevel, string)> lines) : ISdkLog
    {
        public void Write(SdkLogLevel level, string message) => lines.Enqueue((level, message));
    }
}
