namespace Engine;

/// <summary>Which clock a delay counts: game time stops while the time scale is 0, real time doesn't.</summary>
public enum TimeBase
{
    Game,
    Real,
}

/// <summary>A queued call; <see cref="Cancel"/> drops it if it has not run yet. The default handle is none.</summary>
public readonly struct DelayedCallHandle
{
    private readonly DelayedCalls.Entry? _entry;
    private readonly int _version;

    internal DelayedCallHandle(DelayedCalls.Entry entry)
    {
        _entry = entry;
        _version = entry.Version;
    }

    /// <summary>Queued and neither run nor cancelled yet.</summary>
    public bool IsPending => _entry is { } e && e.Version == _version;

    public void Cancel()
    {
        if (IsPending) DelayedCalls.Cancel(_entry!);
    }
}

/// <summary>
/// The run's one queue of delayed calls, on the main thread; the host runs it once a frame, right after
/// time has advanced. The timer, tween delays, routine waits and the reactive scheduler all wait here.
/// </summary>
/// <remarks>
/// <para>Both clocks count whole ticks (100 ns) from the frames' deltas, each delta rounded once: sums of
/// float deltas drift by a hair, and a wait of half a second over 30 frames of 1/60 s must end on the
/// 30th frame whichever way the hair falls. The reactive scheduler's clock is the same count, so the
/// library's own comparisons of due times agree with the queue's.</para>
/// <para>A pass runs the calls due when it began, in the order they were queued: a call queued by a call
/// (even with no delay) runs in a later frame. A call that throws is logged and dropped, and it ends the
/// pass: the calls due after it run in the next frame. Entries are reused, so queuing allocates nothing
/// once the queue has grown to the run's need.</para>
/// </remarks>
public static class DelayedCalls
{
    internal sealed class Entry
    {
        public long Due;
        public TimeBase Clock;
        public Action<object?>? Call;
        public object? State;
        public int Version;
    }

    private static readonly List<Entry> Pending = new(16);
    private static readonly List<(Entry Entry, int Version)> Due = new(16);
    private static readonly Stack<Entry> Spare = new(16);
    private static long _gameTicks;
    private static long _realTicks;

    static DelayedCalls() => RunReset.Register(static () =>
    {
        foreach (var e in Pending) Retire(e);
        Pending.Clear();
        Due.Clear();
        _gameTicks = _realTicks = 0;
    });

    /// <summary>Ticks since the run began on this clock, as of this frame.</summary>
    public static long Now(TimeBase clock) => clock == TimeBase.Game ? _gameTicks : _realTicks;

    /// <summary>Seconds to whole ticks, as the queue counts them (a negative delay is none).</summary>
    public static long ToTicks(double seconds) => seconds > 0 ? (long)Math.Round(seconds * TimeSpan.TicksPerSecond) : 0;

    /// <summary>Queues <paramref name="call"/> to run once <paramref name="seconds"/> of the clock have passed.</summary>
    public static DelayedCallHandle After(double seconds, TimeBase clock, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        return AtTicks(Now(clock) + ToTicks(seconds), clock, RunAction, call);
    }

    /// <summary>Queues <paramref name="call"/> with its state; a static call and a kept state allocate nothing.</summary>
    public static DelayedCallHandle After(double seconds, TimeBase clock, Action<object?> call, object? state) =>
        AtTicks(Now(clock) + ToTicks(seconds), clock, call, state);

    /// <summary>Queues a call for the first frame at which the clock reads <paramref name="dueTicks"/> or later.</summary>
    public static DelayedCallHandle AtTicks(long dueTicks, TimeBase clock, Action<object?> call, object? state)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!World.IsMainThread) throw new InvalidOperationException("Delayed calls are queued on the main thread");
        var e = Spare.Count > 0 ? Spare.Pop() : new Entry();
        e.Due = dueTicks;
        e.Clock = clock;
        e.Call = call;
        e.State = state;
        Pending.Add(e);
        return new DelayedCallHandle(e);
    }

    private static readonly Action<object?> RunAction = static a => ((Action)a!)();

    internal static void Cancel(Entry e)
    {
        RemoveByReference(Pending, e);
        Retire(e);
    }

    internal static void Advance(float unscaledDelta, float scaledDelta)
    {
        _realTicks += ToTicks(unscaledDelta);
        _gameTicks += ToTicks(scaledDelta);
    }

    /// <summary>One pass: the calls due now, in queue order.</summary>
    internal static void Run()
    {
        Due.Clear();
        foreach (var e in Pending)
            if (e.Due <= Now(e.Clock)) Due.Add((e, e.Version));
        foreach (var (e, version) in Due)
        {
            // Cancelled by a call before it in this pass (and perhaps queued anew since).
            if (e.Version != version) continue;
            var call = e.Call!;
            var state = e.State;
            RemoveByReference(Pending, e);
            Retire(e);
            try
            {
                call(state);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "a delayed call");
                break;
            }
        }
        Due.Clear();
    }

    private static void Retire(Entry e)
    {
        if (e.Call is null) return;
        e.Version++;
        e.Call = null;
        e.State = null;
        Spare.Push(e);
    }

    // By reference: List.Remove would make the type's default comparer on its first use, mid-song.
    private static void RemoveByReference(List<Entry> list, Entry e)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], e)) continue;
            list.RemoveAt(i);
            return;
        }
    }
}
