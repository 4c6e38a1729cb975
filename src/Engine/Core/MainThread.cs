using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work posted from any thread runs on the main thread at the start of the next frame,
/// in posting order.</summary>
/// <remarks>
/// Every post belongs to a run (one host's life). Work that finishes on another thread can outlive
/// the run that started it, so it takes <see cref="ForThisRun"/> when it starts and posts through that:
/// once its run has ended (the host was disposed or a new one made) the post is dropped, and a late
/// answer never reaches a later run's scenes or statics.
/// </remarks>
public static class MainThread
{
    private static readonly ConcurrentQueue<(MainThreadRun Run, Action Work)> Queue = new();
    private static MainThreadRun _current = new();

    /// <summary>Posts for the run going now. Work running on another thread that may outlive its run
    /// posts through the <see cref="ForThisRun"/> it took when it started.</summary>
    public static void Post(Action work) => Volatile.Read(ref _current).Post(work);

    /// <summary>The main thread of the run going now, for work that answers later on another thread.</summary>
    public static MainThreadRun ForThisRun() => Volatile.Read(ref _current);

    /// <summary>Runs <paramref name="then"/> on the main thread once <paramref name="task"/> has ended,
    /// unless the run that asked has ended by then.</summary>
    public static void WhenDone(Task task, Action<Task> then)
    {
        ArgumentNullException.ThrowIfNull(then);
        var run = ForThisRun();
        task.ContinueWith(t => run.Post(() => then(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <inheritdoc cref="WhenDone(Task, Action{Task})"/>
    public static void WhenDone<T>(Task<T> task, Action<Task<T>> then)
    {
        ArgumentNullException.ThrowIfNull(then);
        WhenDone((Task)task, _ => then(task));
    }

    public static bool IsMainThread => World.IsMainThread;

    internal static void Enqueue(MainThreadRun run, Action work) => Queue.Enqueue((run, work));

    internal static void Drain()
    {
        // Only what was queued before the drain began, so work that posts more cannot starve the frame.
        var n = Queue.Count;
        for (var i = 0; i < n && Queue.TryDequeue(out var item); i++)
        {
            // A post can slip in after its run ended and the queue was cleared: it is still not run.
            if (item.Run.Ended) continue;
            try { item.Work(); }
            catch (Exception ex) { Log.Exception(ex, "main-thread work"); }
        }
    }

    /// <summary>Ends the run going now: its posts, queued or still to come, are dropped.</summary>
    internal static void EndRun()
    {
        var ended = Interlocked.Exchange(ref _current, new MainThreadRun());
        ended.End();
        Queue.Clear();
    }

    static MainThread() => RunReset.Register(EndRun);
}

/// <summary>The main thread as one run sees it: work posted through it after the run ended is dropped.</summary>
public sealed class MainThreadRun
{
    private readonly CancellationTokenSource _ended = new();

    internal MainThreadRun() { }

    /// <summary>True once the run is over.</summary>
    public bool Ended => _ended.IsCancellationRequested;

    /// <summary>Cancelled when the run is over (for services that should stop answering then).</summary>
    public CancellationToken EndedToken => _ended.Token;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!Ended) MainThread.Enqueue(this, work);
    }

    internal void End() => _ended.Cancel();
}
