/*
 * Delayed calls on unscaled time, so a zero time scale does not hold them back. Timer is the
 * static entrance: it finds or creates one TimerComponent, which survives scene loads, and passes
 * each call to it as a DelayedAction. The component's Update runs what is due and switches the
 * component off when the queue is empty; the next call switches it on again. The returned entry is
 * the caller's handle for cancelling, and it is null when the application is not playing or no
 * component can be had.
 */
using Engine;

/// <summary>One queued call of <see cref="Timer"/>.</summary>
public sealed class DelayedAction
{
    /// <summary>
    /// Absolute unscaled time, not a delay: a call queued at 12.0 with a delay of 0.5 holds 12.5
    /// and runs in the first Update at or after that.
    /// </summary>
    public float timeToExecute;
    public Action? action;
    public bool forceEvenIfTargetIsInactive;

    /// <summary>When set, the call is dropped without running once the owner has been destroyed.</summary>
    public EngineObject? owner;

    /// <summary>
    /// Recorded at queueing, because a missing owner and a destroyed one both test false; without
    /// it, calls queued with no owner would be dropped.
    /// </summary>
    internal bool hasOwner;
    /// <summary>
    /// Only marks the entry; it stays queued until its time comes, and Update then removes it
    /// without running it.
    /// </summary>
    internal bool cancelled;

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
            // A destroyed component tests false here, so the cache is looked up again instead of
            // handing out a dead object.
            if (_timerComponent) return _timerComponent;
            _timerComponent = EngineObject.FindObjectOfType<TimerComponent>();
            // No new object is made during shutdown, so late callers get null.
            if (!_timerComponent && !IsQuitting)
            {
                var go = new GameObject("Timer");
                _timerComponent = go.AddComponent<TimerComponent>();
                EngineObject.DontDestroyOnLoad(go);
            }
            // Turns a destroyed component into a real null, which the "is null" test in
            // DelayedCall depends on.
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
        // Cleared with the rest so that OnFirstSceneLoaded hooks the notification again in the
        // next run.
        _quitHooked = false;
        _timerComponent = null;
    }

    public static DelayedAction? DelayedCall(float delay, Action action, bool forceEvenIfObjectIsInactive) =>
        DelayedCall(delay, action, forceEvenIfObjectIsInactive, null);

    /// <summary>Like <see cref="DelayedCall(float, Action, bool)"/>, dropped if <paramref name="owner"/> is destroyed first.</summary>
    public static DelayedAction? DelayedCall(float delay, Action action, bool forceEvenIfObjectIsInactive, EngineObject? owner)
    {
        if (!Application.IsPlaying) return null;
        var tc = timerComponent;
        return tc is null ? null : tc.DelayedCall(delay, action, forceEvenIfObjectIsInactive, owner);
    }

    /// <summary>
    /// With zero delay the entry is due at once, so the component's next Update pass runs it.
    /// </summary>
    public static DelayedAction? AtEndOfFrame(Action action, bool forceEvenIfObjectIsInactive) =>
        DelayedCall(0, action, forceEvenIfObjectIsInactive);

    public static WaitForSecondsRealtime WaitRealSeconds(float seconds) => new(seconds);
    public static WaitForSeconds WaitGameSeconds(float seconds) => new(seconds);

    public static void EditorUpdate() { }
}

public sealed class TimerComponent : Component
{
    public readonly List<DelayedAction> delayedActions = new();
    private readonly Action<Scene> _onSceneUnloaded;

    public TimerComponent() => _onSceneUnloaded = OnSceneUnloaded;

    public DelayedAction DelayedCall(float delay, Action action, bool forceEvenIfTargetIsInactive, EngineObject? owner = null)
    {
        // Update switches the component off when the queue empties; without this line a later call
        // would never run.
        Enabled = true;
        var entry = new DelayedAction
        {
            timeToExecute = Time.UnscaledTime + delay,
            action = action,
            forceEvenIfTargetIsInactive = forceEvenIfTargetIsInactive,
            owner = owner,
            hasOwner = owner is not null,
        };
        delayedActions.Add(entry);
        return entry;
    }

    protected override void Start() => SceneManager.SceneUnloaded += _onSceneUnloaded;

    protected override void OnDestroy() => SceneManager.SceneUnloaded -= _onSceneUnloaded;

    private List<DelayedAction>? _due;

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        // Due entries are copied to a reused list first, because actions may queue further calls
        // and so change delayedActions during the run. Such new calls wait for a later Update,
        // even with zero delay. Entries due together run in queueing order, not by time.
        _due?.Clear();
        var any = false;
        foreach (var entry in delayedActions)
        {
            if (entry.timeToExecute > now) continue;
            _due ??= new List<DelayedAction>();
            _due.Add(entry);
            any = true;
        }
        if (!any) return;

        foreach (var entry in _due!)
        {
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
                // Removal also happens when the action throws, so a failing call is not repeated.
                // The exception still leaves Update, and the due entries behind it stay queued for
                // the next frame.
                delayedActions.Remove(entry);
            }
        }
        if (delayedActions.Count == 0) Enabled = false;
    }

    private void OnSceneUnloaded(Scene scene) => delayedActions.RemoveAll(static e => e.forceEvenIfTargetIsInactive);
}
