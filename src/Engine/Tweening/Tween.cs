namespace Engine.Tweening;

/// <summary>
/// A tween or a sequence of tweens, driven by <see cref="Tweens.Update"/>. Main thread only.
/// </summary>
/// <remarks>
/// <para>Timeline: an optional delay, then <see cref="Loops"/> loops of <see cref="Duration"/> seconds. Time is kept in
/// double precision and a boundary counts as reached within 10 µs, so durations add up exactly over frames; time left
/// over after a loop or a sequence step carries into the next one in the same update.</para>
/// <para>Callbacks, in the order they run within one update: OnPlay (once after creation, <c>Play()</c> after a pause,
/// or <c>Restart()</c>), OnStart (when the delay is over; it runs before a tweener reads its start value, so it may
/// prepare the target), OnUpdate (every update that advanced it, also the last one), OnStepComplete (each loop end),
/// OnComplete, OnKill (when it is killed, also by auto-kill). Each callback slot holds one action; setting it again
/// replaces it. An exception thrown by a callback is logged and the tween carries on (a throwing OnComplete still
/// completes and auto-kills it).</para>
/// <para>A tween added to a <see cref="Sequence"/> is owned by it: it is no longer updated on its own, its
/// <c>SetUpdate</c>/<c>SetAutoKill</c>/<c>Play</c> state is ignored, infinite loops count as one loop, and control calls
/// on it (Play, Pause, Restart, Rewind, Complete, Kill, Goto) are ignored with a warning: control the sequence.</para>
/// <para>Once killed a tween is dead for good: every method is a harmless no-op. Use <c>SetAutoKill(false)</c> and
/// Pause/Rewind/Restart to reuse one.</para>
/// </remarks>
public abstract class Tween
{
    /// <summary>A timeline boundary counts as reached when the time is at most this far short of it.</summary>
    internal const double TimeEpsilon = 1e-5;

    // Settings (written by TweenSettings).
    internal object? _id;
    internal object? _target;
    internal Ease _ease = Ease.OutQuad;
    internal AnimationCurve? _easeCurve;
    internal float _overshoot = EaseFunctions.DefaultOvershoot;
    internal float _period;
    internal int _loops = 1;
    internal LoopType _loopType = LoopType.Restart;
    internal double _delay;
    internal bool _independent;
    internal bool _autoKill = true;
    internal bool _relative;
    internal Action? _onStart, _onPlay, _onUpdate, _onStepComplete, _onComplete, _onKill;

    // Playback state.
    internal bool _active = true;
    internal bool _playing = true;
    internal bool _pendingPlay = true;
    internal bool _started;
    internal bool _needsBegin;       // started, start values not read yet (OnStart runs in between)
    internal bool _complete;
    internal bool _forceLastLoop;
    internal double _time;           // on the full timeline, delay included
    internal int _completedLoops;
    internal int _version;           // bumped by every control call, so a running update notices it was overruled
    internal int _heldPass = -1;     // restarted during this update pass: waits for the next one, as a new tween does

    // Set while owned by a sequence.
    internal Sequence? _owner;
    internal double _start;          // where it sits on the owner's timeline
    internal int _order;             // tie-break between steps that start together

    private protected Tween() { }

    /// <summary>False once killed (by a call, by auto-kill after completing, or because its target died).</summary>
    public bool IsActive => _active;

    /// <summary>Whether it advances on updates: active, not paused, not complete. A sequence step plays while its
    /// sequence plays and its own turn has come.</summary>
    public bool IsPlaying => _owner != null
        ? _active && _started && !_complete && Root.IsPlaying
        : _active && _playing && !_complete;

    /// <summary>True after the last loop ended (a tween kept with <c>SetAutoKill(false)</c> stays so until rewound or
    /// restarted).</summary>
    public bool IsComplete => _complete;

    /// <summary>Seconds played since the delay ended, all loops included.</summary>
    public float Elapsed => (float)Math.Max(0, _time - _delay);

    /// <summary>Length of one loop in seconds, delay excluded. A sequence's is the end of its last step.</summary>
    public float Duration => (float)LoopDuration;

    public float Delay => (float)_delay;

    /// <summary>Loops as set; -1 is infinite.</summary>
    public int Loops => _loops;

    public int CompletedLoops => _completedLoops;

    public object? Id => _id;

    public object? Target => _target;

    /// <summary>Owned by a sequence.</summary>
    public bool IsNested => _owner != null;

    /// <summary>Plays from the start again, reading start values anew (see <see cref="Tweener"/>). Callbacks of the run
    /// it interrupts never run. No setter is called until the next update. Works on a completed tween kept with
    /// <c>SetAutoKill(false)</c>.</summary>
    public void Restart(bool includeDelay = true) => RestartCore(includeDelay);

    /// <summary>Moves back to the start and pauses. Setters are called with the start values of what has run (for a
    /// sequence every started step, last step first so the first step's values win); nothing that never started is
    /// touched and no callback runs. With <paramref name="includeDelay"/> false the delay counts as already
    /// elapsed.</summary>
    public void Rewind(bool includeDelay = true) => RewindCore(includeDelay);

    /// <summary>Jumps to the end, running the callbacks on the way (OnComplete included). An infinite tween ends at
    /// the end of its current loop. Auto-kill tweens are then killed.</summary>
    public void Complete() => CompleteCore();

    /// <summary>Stops the tween for good, at once, even from inside one of its own callbacks (or a step's): none of its
    /// later callbacks runs, only OnKill, once. With <paramref name="complete"/> it first jumps to the end and runs
    /// OnComplete.</summary>
    public void Kill(bool complete = false) => KillCore(complete);

    /// <summary>Moves to <paramref name="time"/> seconds after the delay (all loops counted), calling setters but no
    /// callbacks, then plays or pauses. Reaching the end marks it complete; an auto-kill tween is then killed at the
    /// next update.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!CanControl()) return;
        _version++;
        _forceLastLoop = false;
        double target = _delay + Math.Max(0, float.IsNaN(time) ? 0 : time);
        MoveTo(target, events: false);
        if (!_active) return;
        _playing = andPlay;
        _pendingPlay = andPlay;
    }

    // ---- control cores (bool: whether it acted) ----

    internal bool PlayCore()
    {
        if (!CanControl() || _playing || _complete) return false;
        _playing = true;
        _pendingPlay = true;
        return true;
    }

    internal bool PauseCore()
    {
        if (!CanControl() || !_playing || _complete) return false;
        _playing = false;
        _pendingPlay = false;
        return true;
    }

    internal bool RestartCore(bool includeDelay)
    {
        if (!CanControl()) return false;
        _version++;
        ResetRun(includeDelay ? 0 : _delay);
        _playing = true;
        _pendingPlay = true;
        _heldPass = Tweens.CurrentPass;
        return true;
    }

    internal bool RewindCore(bool includeDelay)
    {
        if (!CanControl()) return false;
        _version++;
        _playing = false;
        _pendingPlay = false;
        _forceLastLoop = false;
        double target = includeDelay ? 0 : _delay;
        if (_started)
        {
            MoveBack(target);
        }
        else
        {
            _time = target;
            _complete = false;
            _completedLoops = 0;
        }
        return true;
    }

    internal bool CompleteCore()
    {
        if (!CanControl() || _complete) return false;
        RunToEnd();
        if (_active && _complete && _autoKill) KillNow(callbacks: true);
        return true;
    }

    internal bool KillCore(bool complete)
    {
        if (!CanControl()) return false;
        if (complete && !_complete)
        {
            RunToEnd();
            if (!_active) return true; // a callback on the way killed it; OnKill has run
        }
        KillNow(callbacks: true);
        return true;
    }

    private void RunToEnd()
    {
        _version++;
        _forceLastLoop = _loops < 0;
        MoveTo(double.PositiveInfinity, events: true);
    }

    private bool CanControl()
    {
        if (!_active) return false;
        if (_owner != null)
        {
            Log.Warning("Tween: control calls on a sequence step are ignored; control its sequence");
            return false;
        }
        return true;
    }

    // ---- called by Tweens ----

    /// <summary>One frame for a top-level tween.</summary>
    internal void Tick(double dt)
    {
        if (_pendingPlay)
        {
            _pendingPlay = false;
            int version = _version;
            Fire(_onPlay);
            if (!_active || _version != version || !_playing) return;
        }
        // A frozen clock leaves a running tween alone; a fresh one still starts (and a zero-length one completes).
        if (dt <= 0 && _started) return;
        MoveTo(_time + dt, events: true);
        if (_active && _complete && _autoKill) KillNow(callbacks: true);
    }

    internal bool Matches(object idOrTarget) => Same(_id, idOrTarget) || Same(_target, idOrTarget);

    private static bool Same(object? a, object b) => a != null && (ReferenceEquals(a, b) || a.Equals(b));

    internal virtual bool HasDeadTarget(Func<object, bool> isAlive)
    {
        if (_target is null) return false;
        try
        {
            return !isAlive(_target);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tweens.IsTargetAlive threw; the tween is treated as dead");
            return true;
        }
    }

    /// <summary>Kills without any check. Only a top-level tween runs OnKill; steps die with their sequence silently.</summary>
    internal void KillNow(bool callbacks)
    {
        if (!_active) return;
        MarkKilled();
        if (_owner == null) Tweens.NotifyKilled();
        if (callbacks) Fire(_onKill);
    }

    internal virtual void MarkKilled()
    {
        _active = false;
        _playing = false;
        _pendingPlay = false;
        _version++;
    }

    // ---- timeline ----

    internal Tween Root
    {
        get
        {
            Tween t = this;
            while (t._owner != null) t = t._owner;
            return t;
        }
    }

    /// <summary>Length of one loop.</summary>
    private protected abstract double LoopDuration { get; }

    /// <summary>Called when the delay is over, after OnStart: read start values.</summary>
    private protected virtual void BeginRun() { }

    /// <summary>Sets the state at <paramref name="pos"/> seconds into loop <paramref name="loop"/>.
    /// <paramref name="backward"/> tells a move back in time; callbacks only run on forward moves with
    /// <paramref name="events"/>.</summary>
    private protected abstract void ApplyLoop(int loop, double pos, bool events, bool backward);

    /// <summary>A new loop begins (after loop <paramref name="loop"/> - 1 ended) within a forward move.</summary>
    private protected virtual void BeginLoop(int loop, bool events) { }

    /// <summary>Back to the not-started state at <paramref name="time"/> without calling any setter.</summary>
    internal virtual void ResetRun(double time)
    {
        _time = time;
        _started = false;
        _needsBegin = false;
        _complete = false;
        _completedLoops = 0;
        _forceLastLoop = false;
    }

    internal int EffectiveLoops(double loopDuration)
    {
        if (_forceLastLoop) return _completedLoops + 1;
        if (_loops < 0) return loopDuration <= 0 || _owner != null ? 1 : int.MaxValue;
        return Math.Max(1, _loops);
    }

    /// <summary>Delay plus all loops; infinite for an endless top-level tween.</summary>
    internal double Span
    {
        get
        {
            double d = LoopDuration;
            int loops = EffectiveLoops(d);
            return loops == int.MaxValue ? double.PositiveInfinity : _delay + d * loops;
        }
    }

    internal static bool Reached(double time, double mark) => time + TimeEpsilon >= mark;

    /// <summary>Moves to <paramref name="target"/> on the full timeline. Forward moves run callbacks when
    /// <paramref name="events"/>; moves back are silent.</summary>
    internal void MoveTo(double target, bool events)
    {
        if (!_active) return;
        double d = LoopDuration;
        int loops = EffectiveLoops(d);
        double full = loops == int.MaxValue ? double.PositiveInfinity : _delay + d * loops;
        if (target > full) target = full;
        if (!(target > 0)) target = 0;
        if (target < _time)
        {
            MoveBack(target);
            return;
        }
        if (_complete) return;

        Tween root = Root;
        int version = root._version;

        if (!_started)
        {
            if (!Reached(target, _delay))
            {
                _time = target;
                return;
            }
            if (target < _delay) target = _delay;
            _started = true;
            _needsBegin = true;
            _completedLoops = 0;
            _time = target;
            if (events)
            {
                if (_owner != null)
                {
                    Fire(_onPlay);
                    if (Stopped(root, version)) return;
                }
                Fire(_onStart);
                if (Stopped(root, version)) return;
            }
        }
        if (_needsBegin)
        {
            // Also reached by a jump to the end made from inside OnStart.
            _needsBegin = false;
            BeginRun();
            if (Stopped(root, version)) return;
        }

        double lt = Math.Max(0, target - _delay);
        while (true)
        {
            int k = _completedLoops;
            double loopEnd = (k + 1) * d;
            if (!Reached(lt, loopEnd))
            {
                _time = target;
                ApplyLoop(k, Math.Max(0, lt - k * d), events, backward: false);
                if (Stopped(root, version)) return;
                if (events) Fire(_onUpdate);
                return;
            }

            _time = _delay + loopEnd;
            ApplyLoop(k, d, events, backward: false);
            if (Stopped(root, version)) return;
            _completedLoops = k + 1;

            if (_completedLoops >= loops)
            {
                _time = full;
                _complete = true;
                if (events)
                {
                    Fire(_onUpdate);
                    if (Stopped(root, version)) return;
                    Fire(_onStepComplete);
                    if (Stopped(root, version)) return;
                    Fire(_onComplete);
                }
                return;
            }

            if (events)
            {
                Fire(_onStepComplete);
                if (Stopped(root, version)) return;
            }
            BeginLoop(k + 1, events);
            if (Stopped(root, version)) return;
        }
    }

    /// <summary>Silent move back in time. Going back to (or before) the start puts the start values back and makes the
    /// tween not started, so it reads its start values and runs OnStart again when it gets there.</summary>
    internal void MoveBack(double target)
    {
        _complete = false;
        if (!_started || _needsBegin)
        {
            // Nothing was applied yet, so there is nothing to put back.
            _time = target;
            _started = _needsBegin = false;
            return;
        }
        double d = LoopDuration;
        double lt = target - _delay;
        if (lt <= 0 || d <= 0)
        {
            _completedLoops = 0;
            _time = target;
            ApplyLoop(0, 0, events: false, backward: true);
            _started = false;
            return;
        }
        int loops = EffectiveLoops(d);
        int k = (int)Math.Min(Math.Floor(lt / d), loops - 1);
        _completedLoops = k;
        _time = target;
        ApplyLoop(k, lt - k * d, events: false, backward: true);
    }

    private bool Stopped(Tween root, int version) => !_active || !root._active || root._version != version;

    internal static void Fire(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tween callback threw");
        }
    }
}
