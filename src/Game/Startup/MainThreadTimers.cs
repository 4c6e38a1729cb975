using System.Collections;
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

    private static MainThreadTimers Runner
    {
        get
        {
            if (!_runner)
            {
                var go = new GameObject("Main Thread Timers");
                DontDestroyOnLoad(go);
                _runner = go.AddComponent<MainThreadTimers>();
            }
            return _runner!;
        }
    }

    public static T Add<T>(T entry) where T : Entry
    {
        entry.AddedFrame = Time.FrameCount;
        Runner._entries.Add(entry);
        return entry;
    }

    /// <summary>Runs a routine on the run-long runner: it needs no object of its own and outlives scenes.</summary>
    public static Coroutine StartRoutine(IEnumerator routine) => Runner.StartCoroutine(routine);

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

/// <summary>The reachability poll as a cold stream: every subscription gets its own
/// <see cref="ReachabilityTicks"/>; disposing the subscription stops them.</summary>
internal sealed class ReachabilityPoll : IObservable<bool>
{
    public IDisposable Subscribe(IObserver<bool> observer) =>
        MainThreadTimers.Add(new ReachabilityTicks(online =>
        {
            observer.OnNext(online);
            return true;
        }));
}

/// <summary>The few stream operations the start-up needs, on the main-thread timers.</summary>
internal static class StartupStreams
{
    public static IDisposable Subscribe<T>(this IObservable<T> source, Action<T> onNext) => source.Subscribe(new ActionObserver<T>(onNext));

    /// <summary>Each value that differs from the one before, the first included.</summary>
    public static IDisposable SubscribeChanges<T>(this IObservable<T> source, Action<T> onChange)
    {
        var any = false;
        T last = default!;
        return source.Subscribe(value =>
        {
            if (any && EqualityComparer<T>.Default.Equals(last, value)) return;
            any = true;
            last = value;
            onChange(value);
        });
    }

    /// <summary>The first value only; then the subscription ends.</summary>
    public static IDisposable SubscribeFirst<T>(this IObservable<T> source, Action<T> onValue) =>
        source.SubscribeFirstWithin(static _ => true, null, onValue, null);

    /// <summary>The first value that passes <paramref name="where"/>, unless <paramref name="seconds"/> of game
    /// time (the time scale applies; null: no limit) go by first; either way the subscription then ends.
    /// Disposing it ends it silently.</summary>
    public static IDisposable SubscribeFirstWithin<T>(this IObservable<T> source, Func<T, bool> where, float? seconds, Action<T> onValue, Action? onTimeout)
    {
        var done = false;
        GameDelay? limit = null;
        IDisposable? subscription = null;
        void End()
        {
            done = true;
            subscription?.Dispose();
            limit?.Dispose();
        }
        subscription = source.Subscribe(value =>
        {
            if (done || !where(value)) return;
            End();
            onValue(value);
        });
        if (done)
        {
            subscription.Dispose();
            return subscription;
        }
        // Added after the subscription, so a value on the limit's own frame still counts.
        if (seconds is { } s)
            limit = MainThreadTimers.Add(new GameDelay(s, () =>
            {
                End();
                onTimeout?.Invoke();
            }));
        return new Ending(End);
    }

    private sealed class Ending(Action end) : IDisposable
    {
        public void Dispose() => end();
    }

    private sealed class ActionObserver<T>(Action<T> onNext) : IObserver<T>
    {
        public void OnNext(T value) => onNext(value);
        public void OnError(Exception error) { }
        public void OnCompleted() { }
    }
}
