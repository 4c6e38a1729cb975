namespace Sdk;

/// <summary>
/// What the game hands every stand-in: its log, a way onto the main thread, the clock and the data
/// folder. The stand-ins know nothing else of the game or its engine.
/// </summary>
public sealed class SdkContext
{
    public ISdkLog Log { get; init; } = SdkLog.None;

    /// <summary>Runs work on the game's main thread on a later frame. Without it, replies meant for the
    /// main thread arrive on a worker thread.</summary>
    public Action<Action>? MainThread { get; init; }

    /// <summary>The wall clock (tests set their own).</summary>
    public Func<DateTime> UtcNow { get; init; } = static () => DateTime.UtcNow;

    /// <summary>The player's data folder, for the files a stand-in keeps (null: memory only).</summary>
    public string? DataFolder { get; init; }

    /// <summary>Cancelled when the game that made this context is over. From then on the stand-ins
    /// answer nothing: callbacks are not run and tasks stay pending, so a late answer can't reach
    /// whatever the game set up next.</summary>
    public CancellationToken Ended { get; init; }

    /// <summary>Runs <paramref name="callback"/> as the reply says: after its delay, on its thread. An
    /// exception from the callback is logged with <paramref name="what"/>; it never reaches a thread
    /// that nothing watches.</summary>
    public void Deliver<TOutcome>(Reply<TOutcome> reply, Action callback, string what)
    {
        void Run()
        {
            try { callback(); }
            catch (Exception ex) { Log.Error($"{what}: the callback failed: {ex}"); }
        }
        Dispatch(reply.Delay, reply.Thread, Run);
    }

    /// <summary>An asynchronous operation answered as the reply says. <paramref name="complete"/> runs
    /// when the reply is due, on the reply's thread, and gives the result; a scripted fault (or an
    /// exception from <paramref name="complete"/>) faults the task, a scripted cancellation cancels it.
    /// Continuations run asynchronously, never inside the completing call.</summary>
    public Task<TResult> Complete<TOutcome, TResult>(Reply<TOutcome> reply, Func<TOutcome, TResult> complete)
    {
        var source = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try
            {
                if (reply.Fault is OperationCanceledException) source.SetCanceled();
                else if (reply.Fault is { } fault) source.SetException(fault);
                else source.SetResult(complete(reply.Outcome));
            }
            catch (OperationCanceledException) { source.TrySetCanceled(); }
            catch (Exception ex) { source.TrySetException(ex); }
        }
        Dispatch(reply.Delay, reply.Thread, Run);
        return source.Task;
    }

    private void Dispatch(TimeSpan delay, CallbackThread thread, Action answer)
    {
        var ended = Ended;
        if (ended.IsCancellationRequested) return;
        // Looked at again when the answer is due: the game may have ended meanwhile.
        var run = ended.CanBeCanceled ? () => { if (!ended.IsCancellationRequested) answer(); } : answer;
        if (thread == CallbackThread.Inline)
        {
            // Inline means "inside the call": a delay would have to block the caller, so it is ignored.
            run();
            return;
        }
        var post = thread == CallbackThread.MainThread ? MainThread : null;
        Action deliver = post is null ? run : () => post(run);
        if (delay <= TimeSpan.Zero && post is not null) deliver();
        else if (delay <= TimeSpan.Zero) ThreadPool.QueueUserWorkItem(static a => a(), deliver, preferLocal: false);
        else _ = Task.Delay(delay).ContinueWith(_ => deliver(), TaskScheduler.Default);
    }
}
