namespace Engine.Tweening;

/// <summary>
/// Fluent settings and callbacks. Each returns the tween with its own type, so chains keep going:
/// <c>Tweens.To(...).SetEase(Ease.OutBack).SetId("show").OnComplete(done)</c>. Meant to be chained when the tween is
/// created; on a killed tween they do nothing.
/// </summary>
public static class TweenSettings
{
    /// <summary>The id that <see cref="Tweens.Play"/>, <see cref="Tweens.Kill"/> and the other by-id calls match.</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        if (tween._active) tween._id = id;
        return tween;
    }

    /// <summary>The object this tween animates: matched by the by-id-or-target calls and checked with
    /// <see cref="Tweens.IsTargetAlive"/> on every update.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        if (tween._active) tween._target = target;
        return tween;
    }

    /// <summary>Sets the ease with the default overshoot (1.70158) and period.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween =>
        tween.SetEase(ease, EaseFunctions.DefaultOvershoot, 0f);

    /// <summary>Sets the ease with an overshoot (Back), an amplitude (Elastic) or a flash count (Flash).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude) where T : Tween =>
        tween.SetEase(ease, overshootOrAmplitude, 0f);

    /// <summary>Sets the ease with an amplitude and, for Elastic eases, a period (0 picks the standard one).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude, float period) where T : Tween
    {
        if (!tween._active) return tween;
        tween._ease = ease;
        tween._easeCurve = null;
        tween._overshoot = overshootOrAmplitude;
        tween._period = period;
        return tween;
    }

    /// <summary>Eases by an authored curve: its value at the share of the duration gone is the share of the change made.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (tween._active) tween._easeCurve = curve;
        return tween;
    }

    /// <summary>Number of loops (-1 infinite, 0 counts as 1). Inside a sequence infinite counts as one.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!tween._active) return tween;
        tween._loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween._loopType = loopType;
        tween._owner?.MarkDirty();
        return tween;
    }

    /// <summary>Seconds to wait before starting (once, not per loop). The start value is read when it is over.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!tween._active) return tween;
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be finite and not negative");
        tween._delay = seconds;
        tween._owner?.MarkDirty();
        return tween;
    }

    /// <summary>true: advance by the unscaled delta, so it runs while the game's time scale is 0. Ignored on sequence
    /// steps (the sequence's setting counts).</summary>
    public static T SetUpdate<T>(this T tween, bool independentOfTimeScale) where T : Tween
    {
        if (tween._active) tween._independent = independentOfTimeScale;
        return tween;
    }

    /// <summary>false keeps the tween alive (complete, paused at the end) after its last loop, for
    /// Restart/Rewind/ChangeValues reuse.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        if (tween._active) tween._autoKill = autoKill;
        return tween;
    }

    /// <summary>Tweeners only: the end value is added to the start value read when the tween starts.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        if (tween._active) tween._relative = relative;
        return tween;
    }

    /// <summary>When the delay is over, before a tweener reads its start value (again after a restart or rewind).</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        if (tween._active) tween._onStart = action;
        return tween;
    }

    /// <summary>At the first update after creation, <c>Play()</c> from a pause, or <c>Restart()</c>; for a step, just
    /// before its OnStart.</summary>
    public static T OnPlay<T>(this T tween, Action? action) where T : Tween
    {
        if (tween._active) tween._onPlay = action;
        return tween;
    }

    /// <summary>After the values were set, on every update that advanced it (the completing one too).</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        if (tween._active) tween._onUpdate = action;
        return tween;
    }

    /// <summary>At the end of every loop, the last one too (just before OnComplete).</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween
    {
        if (tween._active) tween._onStepComplete = action;
        return tween;
    }

    /// <summary>When the last loop ends (never for an infinite tween, unless completed by a call).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        if (tween._active) tween._onComplete = action;
        return tween;
    }

    /// <summary>Once, when the tween is killed by a call or by auto-kill. Not when its target died, and not for a
    /// sequence step (only the sequence's own).</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        if (tween._active) tween._onKill = action;
        return tween;
    }

    /// <summary>Resumes where it was paused; nothing for a completed tween (restart or rewind it).</summary>
    public static T Play<T>(this T tween) where T : Tween
    {
        tween.PlayCore();
        return tween;
    }

    /// <summary>Stops advancing, keeping the position.</summary>
    public static T Pause<T>(this T tween) where T : Tween
    {
        tween.PauseCore();
        return tween;
    }
}
