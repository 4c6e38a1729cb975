using System.Collections;
using System.Reactive.Concurrency;

namespace Engine;

/// <summary>
/// The reactive library's scheduler on the game loop: work runs on the main thread, from the host's
/// delayed-call queue, timed by one of its clocks. <see cref="GameTime"/> stops while the time scale is
/// 0; <see cref="RealTime"/> doesn't. The operators (interval, delay, timeout, ...) are the library's;
/// only the timing is ours.
/// </summary>
/// <remarks>
/// <see cref="Now"/> and the stopwatches read the queue's own tick count, so the library's comparisons
/// of due times (a delay's drain, a timeout) agree with when the queue runs them. Periods keep their
/// phase: each tick is due one period after the one before, however late a frame ran it. Work scheduled
/// from another thread is handed to the main thread first and counts from there.
/// </remarks>
public sealed class LoopScheduler : IScheduler, ISchedulerPeriodic, IStopwatchProvider, IServiceProvider
{
    public static LoopScheduler GameTime { get; } = new(TimeBase.Game);
    public static LoopScheduler RealTime { get; } = new(TimeBase.Real);

    private LoopScheduler(TimeBase clock) => Clock = clock;

    public TimeBase Clock { get; }

    private long Ticks => DelayedCalls.Now(Clock);

    public DateTimeOffset Now => DateTimeOffset.UnixEpoch.AddTicks(Ticks);

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action) =>
        Queue(0, state, action);

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Queue(Math.Max(0, dueTime.Ticks), state, action);

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Queue(Math.Max(0, (dueTime - Now).Ticks), state, action);

    public IDisposable SchedulePeriodic<TState>(TState state, TimeSpan period, Func<TState, TState> action)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(period, TimeSpan.Zero);
        var work = new Periodic<TState>(this, state, period.Ticks, action);
        OnMainThread(work.Start);
        return work;
    }

    public IStopwatch StartStopwatch() => new Stopwatch(this);

    public object? GetService(Type serviceType) =>
        serviceType == typeof(ISchedulerPeriodic) || serviceType == typeof(IStopwatchProvider) ? this : null;

    /// <summary>Runs a routine that belongs to no object: it steps with the loop's routines until it
    /// ends, whatever scenes come and go (the library's main-thread routine runner).</summary>
    public static Coroutine StartRoutine(IEnumerator routine) => Coroutines.StartUnowned(routine);

    private IDisposable Queue<TState>(long delayTicks, TState state, Func<IScheduler, TState, IDisposable> action)
    {
        var work = new Once<TState>(this, state, action);
        OnMainThread(() => work.Queue(Ticks + delayTicks));
        return work;
    }

    private static void OnMainThread(Action a)
    {
        if (World.IsMainThread) a();
        else MainThread.Post(a);
    }

    private sealed class Once<TState>(LoopScheduler scheduler, TState state, Func<IScheduler, TState, IDisposable> action) : IDisposable
    {
        private static readonly Action<object?> RunIt = static o => ((Once<TState>)o!).Run();
        private DelayedCallHandle _queued;
        private IDisposable? _inner;
        private bool _disposed;

        public void Queue(long dueTicks)
        {
            if (!_disposed) _queued = DelayedCalls.AtTicks(dueTicks, scheduler.Clock, RunIt, this);
        }

        private void Run()
        {
            if (_disposed) return;
            _inner = action(scheduler, state);
        }

        public void Dispose() => OnMainThread(() =>
        {
            _disposed = true;
            _queued.Cancel();
            _inner?.Dispose();
        });
    }

    private sealed class Periodic<TState>(LoopScheduler scheduler, TState state, long periodTicks, Func<TState, TState> action) : IDisposable
    {
        private static readonly Action<object?> TickIt = static o => ((Periodic<TState>)o!).Tick();
        private DelayedCallHandle _queued;
        private long _due;
        private bool _disposed;

        public void Start()
        {
            _due = scheduler.Ticks;
            Next();
        }

        private void Next()
        {
            if (_disposed) return;
            _due += periodTicks;
            _queued = DelayedCalls.AtTicks(_due, scheduler.Clock, TickIt, this);
        }

        private void Tick()
        {
            if (_disposed) return;
            state = action(state);
            Next();
        }

        public void Dispose() => OnMainThread(() =>
        {
            _disposed = true;
            _queued.Cancel();
        });
    }

    private sealed class Stopwatch(LoopScheduler scheduler) : IStopwatch
    {
        private readonly long _start = scheduler.Ticks;

        public TimeSpan Elapsed => TimeSpan.FromTicks(scheduler.Ticks - _start);
    }
}
