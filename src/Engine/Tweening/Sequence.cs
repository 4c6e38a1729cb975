namespace Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks laid out on one timeline. Build it right after creating it (at the latest before
/// its first update); once it has started, changes are refused until it is rewound or restarted.
/// </summary>
/// <remarks>
/// <para>Placement is kept as the list of calls and laid out again whenever a step's duration, delay or loops change,
/// so a reused sequence whose steps were given new durations (<see cref="Tweener.ChangeValues(float, float, float?)"/>)
/// keeps appended steps back to back.</para>
/// <para>Steps run in the order they start (ties in the order they were added; prepended ones first). When one step
/// ends and the next begins in the same update, the first one's OnComplete runs before the next one's OnStart, and the
/// time past the boundary goes to the next step.</para>
/// <para>Moving back (rewind, a yoyo loop, a restart-type loop boundary) is silent and puts each started step back, last
/// step first; a step moved back to its start reads its start values and runs OnStart again when reached. Inserted
/// callbacks run on forward passes only.</para>
/// <para>Killing a sequence kills its steps silently (only the sequence's OnKill runs). A sequence's target is checked
/// with <see cref="Tweens.IsTargetAlive"/> together with the targets of all its steps.</para>
/// </remarks>
public sealed class Sequence : Tween
{
    private enum OpKind : byte { Append, Join, Insert, Prepend, AppendInterval, PrependInterval }

    private readonly struct Op(OpKind kind, Tween? tween, double value)
    {
        public readonly OpKind Kind = kind;
        public readonly Tween? Tween = tween;
        public readonly double Value = value;
    }

    private readonly List<Op> _ops = [];
    private readonly List<Tween> _steps = []; // sorted by start, then order
    private bool _dirty;
    private double _duration;
    private double _cursor;                    // where the steps stand, within the current loop

    internal Sequence() { }

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween) => Add(OpKind.Append, tween, 0, adopt: true);

    /// <summary>Adds <paramref name="tween"/> at the start of the previously added step.</summary>
    public Sequence Join(Tween tween) => Add(OpKind.Join, tween, 0, adopt: true);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="at"/> seconds (moved along by later prepends).</summary>
    public Sequence Insert(float at, Tween tween) => Add(OpKind.Insert, tween, CheckTime(at), adopt: true);

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else back by its length.</summary>
    public Sequence Prepend(Tween tween) => Add(OpKind.Prepend, tween, 0, adopt: true);

    public Sequence AppendInterval(float seconds) => AddInterval(OpKind.AppendInterval, seconds);

    public Sequence PrependInterval(float seconds) => AddInterval(OpKind.PrependInterval, seconds);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches the end of everything added so far.</summary>
    public Sequence AppendCallback(Action callback) => Add(OpKind.Append, Callback(callback), 0, adopt: false);

    public Sequence InsertCallback(float at, Action callback) => Add(OpKind.Insert, Callback(callback), CheckTime(at), adopt: false);

    public Sequence PrependCallback(Action callback) => Add(OpKind.Prepend, Callback(callback), 0, adopt: false);

    private static CallbackStep Callback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new CallbackStep(callback);
    }

    private static double CheckTime(float at)
    {
        if (!(at >= 0) || float.IsInfinity(at)) throw new ArgumentOutOfRangeException(nameof(at), at, "A time in a sequence must be finite and not negative");
        return at;
    }

    private Sequence AddInterval(OpKind kind, float seconds)
    {
        double value = CheckTime(seconds);
        if (!CanEdit()) return this;
        _ops.Add(new Op(kind, null, value));
        MarkDirty();
        return this;
    }

    private Sequence Add(OpKind kind, Tween tween, double at, bool adopt)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanEdit()) return this;
        if (adopt)
        {
            string? problem =
                !tween._active ? "it was killed" :
                tween._owner != null ? "it already belongs to a sequence" :
                ReferenceEquals(tween, this) || IsInside(tween) ? "a sequence cannot contain itself" :
                tween._started ? "it has already started" :
                null;
            if (problem != null)
            {
                Log.Warning("Sequence: tween not added, " + problem);
                return this;
            }
            if (tween._loops < 0) Log.Warning("Sequence: a step with infinite loops plays one loop");
            Tweens.NotifyAdopted();
            tween._pendingPlay = false;
            tween._playing = true;
            tween.ResetRun(0);
        }
        tween._owner = this;
        _ops.Add(new Op(kind, tween, at));
        _steps.Add(tween);
        MarkDirty();
        return this;
    }

    private bool CanEdit()
    {
        if (!_active) return false;
        if (Root._started)
        {
            Log.Warning("Sequence: cannot change a sequence that has started; rewind or restart it first");
            return false;
        }
        return true;
    }

    private bool IsInside(Tween tween)
    {
        for (Tween? t = _owner; t != null; t = t._owner)
            if (ReferenceEquals(t, tween)) return true;
        return false;
    }

    internal void MarkDirty()
    {
        for (Sequence? s = this; s != null; s = s._owner) s._dirty = true;
    }

    private void Layout()
    {
        if (!_dirty) return;
        _dirty = false;
        double total = 0, last = 0;
        for (int i = 0; i < _ops.Count; i++)
        {
            Op op = _ops[i];
            Tween? t = op.Tween;
            if (t != null) t._order = i;
            switch (op.Kind)
            {
                case OpKind.Append:
                    t!._start = last = total;
                    total += t.Span;
                    break;
                case OpKind.Join:
                    t!._start = last;
                    total = Math.Max(total, last + t.Span);
                    break;
                case OpKind.Insert:
                    t!._start = last = op.Value;
                    total = Math.Max(total, op.Value + t.Span);
                    break;
                case OpKind.Prepend:
                {
                    double span = t!.Span;
                    Shift(i, span);
                    t._start = last = 0;
                    t._order = -1 - i; // later prepends run before earlier ones
                    total += span;
                    break;
                }
                case OpKind.AppendInterval:
                    total += op.Value;
                    break;
                case OpKind.PrependInterval:
                    Shift(i, op.Value);
                    last += op.Value;
                    total += op.Value;
                    break;
            }
        }
        _duration = total;

        // Insertion sort: no allocation, and the list is nearly sorted already.
        for (int i = 1; i < _steps.Count; i++)
        {
            Tween t = _steps[i];
            int j = i - 1;
            while (j >= 0 && Before(t, _steps[j]))
            {
                _steps[j + 1] = _steps[j];
                j--;
            }
            _steps[j + 1] = t;
        }
    }

    private static bool Before(Tween a, Tween b) => a._start < b._start || (a._start == b._start && a._order < b._order);

    private void Shift(int opCount, double amount)
    {
        for (int j = 0; j < opCount; j++)
            if (_ops[j].Tween is { } t) t._start += amount;
    }

    // ---- timeline hooks ----

    private protected override double LoopDuration
    {
        get
        {
            Layout();
            return _duration;
        }
    }

    private protected override void BeginRun() => Layout();

    private protected override void ApplyLoop(int loop, double pos, bool events, bool backward)
    {
        double at = _loopType == LoopType.Yoyo && (loop & 1) == 1 ? _duration - pos : pos;
        if (at > _cursor || (at == _cursor && !backward)) Forward(at, events);
        else Back(at);
    }

    private protected override void BeginLoop(int loop, bool events)
    {
        // Yoyo turns around where it stands; every other kind jumps back to the start.
        if (_loopType != LoopType.Yoyo) Back(0);
    }

    private void Forward(double at, bool events)
    {
        _cursor = at;
        Tween root = Root;
        int version = root._version;
        for (int i = 0; i < _steps.Count; i++)
        {
            Tween step = _steps[i];
            if (!Reached(at, step._start)) break;
            if (step._complete) continue;
            step.MoveTo(at - step._start, events);
            if (!_active || root._version != version) return;
        }
    }

    private void Back(double at)
    {
        _cursor = at;
        for (int i = _steps.Count - 1; i >= 0; i--)
        {
            Tween step = _steps[i];
            double local = at - step._start;
            if (local > 0 && local >= step.Span) continue; // wholly behind: stays at its end
            if (!step._started && step._time <= 0) continue;
            step.MoveBack(Math.Max(0, local));
        }
    }

    internal override void ResetRun(double time)
    {
        base.ResetRun(time);
        _cursor = 0;
        foreach (Tween step in _steps) step.ResetRun(0);
    }

    internal override void MarkKilled()
    {
        base.MarkKilled();
        foreach (Tween step in _steps) step.MarkKilled();
    }

    internal override bool HasDeadTarget(Func<object, bool> isAlive)
    {
        if (base.HasDeadTarget(isAlive)) return true;
        foreach (Tween step in _steps)
            if (step.HasDeadTarget(isAlive)) return true;
        return false;
    }

    /// <summary>A zero-length step whose OnStart is the callback.</summary>
    private sealed class CallbackStep : Tween
    {
        public CallbackStep(Action callback)
        {
            _onStart = callback;
            _pendingPlay = false;
        }

        private protected override double LoopDuration => 0;

        private protected override void ApplyLoop(int loop, double pos, bool events, bool backward) { }
    }
}
