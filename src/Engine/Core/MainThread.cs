using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work posted from any thread runs on the main thread at the start of the next frame,
/// in posting order.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Queue.Enqueue(work);
    }

    public static bool IsMainThread => World.IsMainThread;

    internal static void Drain()
    {
        // Only what was queued before the drain began, so work that posts more cannot starve the frame.
        var n = Queue.Count;
        for (var i = 0; i < n && Queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception ex) { Log.Exception(ex, "main-thread work"); }
        }
    }

    static MainThread() => RunReset.Register(static () => Queue.Clear());
}
