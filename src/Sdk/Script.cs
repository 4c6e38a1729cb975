namespace Sdk;

/// <summary>The thread a stand-in answers on.</summary>
public enum CallbackThread
{
    /// <summary>A thread-pool thread, as the services' own SDKs do.</summary>
    Worker,
    /// <summary>The game's main thread, on a later frame (through <see cref="SdkContext.MainThread"/>).</summary>
    MainThread,
    /// <summary>Inside the call, before it returns (tests that want no threads at all).</summary>
    Inline,
}

/// <summary>One scripted answer of a stand-in: what happens, how long it takes and where it is heard.
/// A <see cref="Fault"/> makes the answer an error instead of <see cref="Outcome"/>; an
/// <see cref="OperationCanceledException"/> there makes it a cancellation.</summary>
public readonly record struct Reply<TOutcome>(TOutcome Outcome, TimeSpan Delay, CallbackThread Thread = CallbackThread.Worker, Exception? Fault = null)
{
    public static Reply<TOutcome> Now(TOutcome outcome) => new(outcome, TimeSpan.Zero, CallbackThread.Inline);
    public Reply<TOutcome> After(TimeSpan delay) => this with { Delay = delay };
    public Reply<TOutcome> On(CallbackThread thread) => this with { Thread = thread };
}

/// <summary>
/// How a stand-in answers one of its operations: a standing reply, and one-shot replies queued in
/// front of it (<see cref="Then"/>) that are used up in order. Tests set both; the game leaves the
/// defaults. Safe to use from any thread.
/// </summary>
public sealed class Script<TOutcome>
{
    private readonly object _gate = new();
    private readonly Queue<Reply<TOutcome>> _once = new();
    private Reply<TOutcome> _standing;
    private int _calls;

    public Script(Reply<TOutcome> standing) => _standing = standing;

    /// <summary>The answer whenever no one-shot reply is queued.</summary>
    public Reply<TOutcome> Standing
    {
        get { lock (_gate) return _standing; }
        set { lock (_gate) _standing = value; }
    }

    /// <summary>Sets the standing reply to <paramref name="outcome"/>, keeping its delay and thread.</summary>
    public Script<TOutcome> Always(TOutcome outcome)
    {
        lock (_gate) _standing = _standing with { Outcome = outcome, Fault = null };
        return this;
    }

    /// <summary>Queues replies for the next calls, in order, before the standing one applies again.</summary>
    public Script<TOutcome> Then(params Reply<TOutcome>[] replies)
    {
        lock (_gate) foreach (var r in replies) _once.Enqueue(r);
        return this;
    }

    /// <summary>How many answers were taken.</summary>
    public int Calls
    {
        get { lock (_gate) return _calls; }
    }

    /// <summary>The answer for the call being made now.</summary>
    public Reply<TOutcome> Next()
    {
        lock (_gate)
        {
            _calls++;
            return _once.TryDequeue(out var r) ? r : _standing;
        }
    }
}
