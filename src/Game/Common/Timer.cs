using Engine;

/// <summary>One queued call of <see cref="Timer"/>.</summary>
public sealed class DelayedAction
{
    public float timeToExecute;
    public Action? action;
    public bool forceEvenIfTargetIsInactive;

    /// <summary>When set, the call is dropped without running once the owner has been destroyed.</summary>
    public EngineObject? owner;

    internal bool hasOwner;
    internal bool cancelled;

    // Handed to no caller, so the timer uses it again once the call is over.
    internal bool reusable;

    // Its place in the host's delayed-call queue.
    internal DelayedCallHandle queued;

    public bool IsCancelled => cancelled;

    /// <summary>Drops the call if it has not run yet.</summary>
    public void Cancel() => cancelled = true;
}

public sealed class DelayedEditorAction(double timeToExecute, Action action, bool forceEvenIfTargetIsGone)
{
    public double TimeToExecute = timeToExecute;
    public Action Action = action;
    public bool ForceEvenIfTargetIsGone = forceEvenIfTargetIsGone;
}

/// <summary>Runs actions after a delay in real (unscaled) seconds, so delays go on while the game is paused.</summary>
public static class Timer
{
    private static TimerComponent? _timerComponent;
    private static bool _quitHooked;

    public static bool IsQuitting { get; set; }

    public static bool IsFirstFrame => Time.FrameCount < 2;

    public static TimerComponent? timerComponent
    {
        get
        {
            if (_timerComponent) return _timerComponent;
            _timerComponent = EngineObject.FindObjectOfType<TimerComponent>();
            if (!_timerComponent && !IsQuitting)
            {
                var go = new GameObject("Timer");
                _timerComponent = go.AddComponent<TimerComponent>();
                EngineObject.DontDestroyOnLoad(go);
            }
            return _timerComponent ? _timerComponent : null;
        }
    }

    /// <summary>Hooks the quitting notification; the game calls this once after its first scene has loaded.</summary>
    public static void OnFirstSceneLoaded()
    {
        if (_quitHooked) return;
        _quitHooked = true;
        Application.Quitting += () => IsQuitting = true;
    }

    static Timer() => RunReset.Register(Reset);

    private static void Reset()
    {
        IsQuitting = false;
        _quitHooked = false;
        _timerComponent = null;
    }

    /// <summary>Makes the timer now if there is none, so that the first call of a song doesn't.</summary>
    public static void Prepare() => _ = timerComponent;

    public static DelayedAction? DelayedCall(float delay, Action action, bool forceEvenIfObjectIsInactive) =>
        DelayedCall(delay, action, forceEvenIfObjectIsInactive, null);

    /// <summary>Like <see cref="DelayedCall(float, Action, bool)"/>, dropped if <paramref name="owner"/> is destroyed first.</summary>
    public static DelayedAction? DelayedCall(float delay, Action action, bool forceEvenIfObjectIsInactive, EngineObject? owner)
    {
        if (!Application.IsPlaying) return null;
        var tc = timerComponent;
        return tc is null ? null : tc.DelayedCall(delay, action, forceEvenIfObjectIsInactive, owner);
    }

    /// <summary>Like <see cref="DelayedCall(float, Action, bool, EngineObject?)"/> for a call nobody
    /// cancels: no handle is given, and the timer reuses its entry, so a call made mid-song (a stage
    /// actor's shake) allocates nothing.</summary>
    public static void Schedule(float delay, Action action, bool forceEvenIfObjectIsInactive, EngineObject? owner)
    {
        if (!Application.IsPlaying) return;
        timerComponent?.Schedule(delay, action, forceEvenIfObjectIsInactive, owner);
    }

    public static DelayedAction? AtEndOfFrame(Action action, bool forceEvenIfObjectIsInactive) =>
        DelayedCall(0, action, forceEvenIfObjectIsInactive);

    public static WaitForSecondsRealtime WaitRealSeconds(float seconds) => new(seconds);
    public static WaitForSeconds WaitGameSeconds(float seconds) => new(seconds);

    public static void EditorUpdate() { }
}

/// <summary>The timer's calls, each waiting in the host's delayed-call queue on real time; the
/// component keeps the list of what is pending (for the scene-unload rule) and is enabled while it isn't empty.</summary>
public sealed class TimerComponent : Component
{
    public readonly List<DelayedAction> delayedActions = new(8); // room from the start: calls come mid-song
    private readonly Action<Scene> _onSceneUnloaded;
    private readonly Action<object?> _run;

    public DelayedAction DelayedCall(float delay, Action action, bool forceEvenIfTargetIsInactive, EngineObject? owner = null) =>
        Queue(new DelayedAction(), delay, action, forceEvenIfTargetIsInactive, owner);

    // Entries of scheduled calls, for the next ones; some are made up front, and room for more,
    // so that the first calls of a song allocate nothing either.
    private const int SpareEntries = 8;
    private readonly Stack<DelayedAction> _spare = new(4 * SpareEntries);

    public TimerComponent()
    {
        _onSceneUnloaded = OnSceneUnloaded;
        _run = o => Run((DelayedAction)o!);
        for (var i = 0; i < SpareEntries; i++) _spare.Push(new DelayedAction { reusable = true });
    }

    /// <summary>See <see cref="Timer.Schedule"/>.</summary>
    public void Schedule(float delay, Action action, bool forceEvenIfTargetIsInactive, EngineObject? owner = null) =>
        Queue(_spare.Count > 0 ? _spare.Pop() : new DelayedAction { reusable = true }, delay, action, forceEvenIfTargetIsInactive, owner);

    private DelayedAction Queue(DelayedAction entry, float delay, Action action, bool forceEvenIfTargetIsInactive, EngineObject? owner)
    {
        Enabled = true;
        entry.timeToExecute = Time.UnscaledTime + delay;
        entry.action = action;
        entry.forceEvenIfTargetIsInactive = forceEvenIfTargetIsInactive;
        entry.owner = owner;
        entry.hasOwner = owner is not null;
        entry.cancelled = false;
        delayedActions.Add(entry);
        entry.queued = DelayedCalls.After(delay, TimeBase.Real, _run, entry);
        return entry;
    }

    private void Run(DelayedAction entry)
    {
        // Off the list whether the action returns or throws; a throw ends the host's pass, and the
        // calls due after it run in the next frame.
        RemoveEntry(entry);
        try
        {
            // Cancelled calls and calls whose owner is gone are dropped without running.
            if (!entry.cancelled && !(entry.hasOwner && !entry.owner))
            {
                if (entry.action is null) throw new InvalidOperationException("Delayed call without an action");
                entry.action();
            }
        }
        finally
        {
            Recycle(entry);
        }
        if (delayedActions.Count == 0) Enabled = false;
    }

    // By reference: List.Remove would make the type's default comparer on its first use, mid-song.
    private void RemoveEntry(DelayedAction entry)
    {
        for (var i = 0; i < delayedActions.Count; i++)
        {
            if (!ReferenceEquals(delayedActions[i], entry)) continue;
            delayedActions.RemoveAt(i);
            return;
        }
    }

    private void Recycle(DelayedAction entry)
    {
        entry.queued = default;
        if (!entry.reusable) return;
        entry.action = null;
        entry.owner = null;
        _spare.Push(entry);
    }

    protected override void Start() => SceneManager.SceneUnloaded += _onSceneUnloaded;

    protected override void OnDestroy()
    {
        SceneManager.SceneUnloaded -= _onSceneUnloaded;
        foreach (var entry in delayedActions) entry.queued.Cancel();
        delayedActions.Clear();
    }

    private void OnSceneUnloaded(Scene scene)
    {
        for (var i = delayedActions.Count - 1; i >= 0; i--)
        {
            var entry = delayedActions[i];
            if (!entry.forceEvenIfTargetIsInactive) continue;
            entry.queued.Cancel();
            delayedActions.RemoveAt(i);
            Recycle(entry);
        }
    }
}
