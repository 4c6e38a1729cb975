using Engine;

namespace Brenlow;

/// <summary>
/// The start-up sequence's timers on the main thread, stepped once a frame by one object kept for the
/// whole run: a timer lives until it says it is done or is disposed, whatever scene comes and goes.
/// A timer counts from the frame after it was added.
/// </summary>
internal sealed class MainThreadTimers : Component
{
    /// <summary>Frame times add up with rounding: a wait counts as over this close to its end.</summary>
    internal const float Slack = 1e-4f;

    /// <summary>One timer: <see cref="Step"/> gets the frame's real and game seconds and answers whether
    /// it goes on.</summary>
    internal abstract class Entry : IDisposable
    {
        internal int AddedFrame;
        public bool Disposed { get; private set; }

        public abstract bool Step(float realSeconds, float gameSeconds);

        public void Dispose() => Disposed = true;
    }

    private static MainThreadTimers? _runner;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _stepping = new();

    static MainThreadTimers() => RunReset.Register(static () => _runner = null);

    public static T Add<T>(T entry) where T : Entry
    {
        if (!_runner)
        {
            var go = new GameObject("Main Thread Timers");
            DontDestroyOnLoad(go);
            _runner = go.AddComponent<MainThreadTimers>();
        }
        entry.AddedFrame = Time.FrameCount;
        _runner!._entries.Add(entry);
        return entry;
    }

    protected override void Update()
    {
        // A timer's work may add timers: they start counting next frame.
        _stepping.Clear();
        _stepping.AddRange(_entries);
        foreach (var entry in _stepping)
        {
            var goesOn = !entry.Disposed && (entry.AddedFrame == Time.FrameCount || Step(entry));
            if (!goesOn) _entries.Remove(entry);
        }
    }

    private static bool Step(Entry entry)
    {
        try
        {
            return entry.Step(Time.UnscaledDeltaTime, Time.DeltaTime) && !entry.Disposed;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "a start-up timer");
            return false;
        }
    }
}

/// <summary>
/// A subscription to the reachability poll: its own timer of real time ticks one second after it
/// starts and then every second, each tick reading whether the internet is reachable.
/// </summary>
internal sealed class ReachabilityTicks(Func<bool, bool> onTick) : MainThreadTimers.Entry
{
    public const float Interval = 1f;
    private float _real;

    /// <summary>Game seconds since the start (the time scale applies), for time limits.</summary>
    public float GameSeconds { get; private set; }

    /// <summary>Runs when <see cref="GameSeconds"/> reaches the limit before <c>onTick</c> said it was done.</summary>
    public (float Seconds, Action Then)? Limit { get; init; }

    public override bool Step(float realSeconds, float gameSeconds)
    {
        _real += realSeconds;
        GameSeconds += gameSeconds;
        while (_real >= Interval - MainThreadTimers.Slack)
        {
            _real -= Interval;
            if (!onTick(Application.IsInternetReachable)) return false;
        }
        if (Limit is { } limit && GameSeconds >= limit.Seconds)
        {
            limit.Then();
            return false;
        }
        return true;
    }
}

/// <summary>Runs an action once after a delay of game time (the time scale applies).</summary>
internal sealed class GameDelay(float seconds, Action then) : MainThreadTimers.Entry
{
    private float _game;

    public override bool Step(float realSeconds, float gameSeconds)
    {
        _game += gameSeconds;
        if (_game < seconds - MainThreadTimers.Slack) return true;
        then();
        return false;
    }
}
