using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Creates tweens and drives them. Engine-agnostic: targets are plain objects and the host decides, through
/// <see cref="IsTargetAlive"/>, when one is gone. Main thread only: create, control and update tweens from one thread.
/// </summary>
/// <remarks>
/// <para>Defaults: ease <see cref="Ease.OutQuad"/> (overshoot 1.70158 for Back eases), game time (the scaled delta;
/// <c>SetUpdate(true)</c> for the unscaled one), killed on completion, playing from creation.</para>
/// <para>Frame rule: <see cref="Update"/> advances only the tweens that existed when the call began. A tween created
/// (or a sequence built) during frame N first advances in the update of frame N+1, and one created inside a callback
/// during an update waits for the next update; so does one restarted inside a callback, so a kept tween that is
/// restarted behaves as a new one would. A zero-length tween completes in its first update.</para>
/// <para>While the clock stands still (a delta of 0) a running tween is left alone; a fresh one still starts.</para>
/// <para>A tween with a target for which <see cref="IsTargetAlive"/> answers false is killed at its next update
/// without running any callback, OnKill included.</para>
/// <para>The by-id-or-target calls act on top-level tweens whose id or target is that object (same reference or
/// <see cref="object.Equals(object)"/>); sequence steps are reached through their sequence. They return how many
/// tweens they changed.</para>
/// <para><see cref="Update"/> allocates nothing once the tweens exist: killed and adopted tweens are compacted out of
/// the list in place after each update.</para>
/// </remarks>
public static class Tweens
{
    private const int DefaultSeed = 7919;

    private static readonly List<Tween> s_tweens = new(64);
    private static Random s_random = new(DefaultSeed);
    private static readonly Func<object, bool> s_alwaysAlive = static _ => true;
    private static readonly Func<int, int, int> s_defaultRandom = static (min, max) => s_random.Next(min, max);
    private static Func<object, bool> s_isTargetAlive = s_alwaysAlive;
    private static Func<int, int, int> s_randomRange = s_defaultRandom;
    private static int s_activeCount;
    private static bool s_updating;
    private static int s_pass;

    /// <summary>Answers whether a tween's target still exists. Default: always. Setting null restores the default.</summary>
    public static Func<object, bool> IsTargetAlive
    {
        get => s_isTargetAlive;
        set => s_isTargetAlive = value ?? s_alwaysAlive;
    }

    /// <summary>A random int in [min, max), used by shakes when they start. Default: a <see cref="Random"/> with a
    /// fixed seed. Setting null restores the default.</summary>
    public static Func<int, int, int> RandomRange
    {
        get => s_randomRange;
        set => s_randomRange = value ?? s_defaultRandom;
    }

    /// <summary>Live top-level tweens (sequences count once, their steps not at all), paused and completed kept ones
    /// included.</summary>
    public static int ActiveCount => s_activeCount;

    // ---- creation ----

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new Tweener(NotNull(getter), NotNull(setter), endValue, CheckDuration(duration)));

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Tweener(NotNull(getter), NotNull(setter), endValue, CheckDuration(duration)));

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Tweener(NotNull(getter), NotNull(setter), endValue, CheckDuration(duration)));

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new Tweener(NotNull(getter), NotNull(setter), endValue, CheckDuration(duration)));

    /// <summary>Swings the value away by <paramref name="punch"/> and back, overshooting the start by up to
    /// <paramref name="elasticity"/> (0..1) of each swing, and ends exactly on the start value. The swings number
    /// <paramref name="vibrato"/> × duration half-waves (at least two) and shrink linearly to nothing.</summary>
    public static Tweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Register(Tweener.Punch(NotNull(getter), NotNull(setter), punch, CheckDuration(duration), vibrato, elasticity));

    /// <summary>Moves the value through random offsets within ±<paramref name="strength"/> per axis,
    /// <paramref name="vibrato"/> of them per second (at least two points), and ends exactly on the start value. Each
    /// new direction is the reverse of the previous one turned by up to <paramref name="randomness"/> degrees (0: back
    /// and forth on one line; 180: anywhere). <paramref name="snapping"/> rounds the offsets to whole units;
    /// <paramref name="fadeOut"/> shrinks them toward the end. The points are drawn from <see cref="RandomRange"/>
    /// when the shake starts, so a given random source gives the same shake.</summary>
    public static Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Register(Tweener.Shake(NotNull(getter), NotNull(setter), strength, CheckDuration(duration), vibrato, randomness, snapping, fadeOut));

    /// <summary>An empty sequence, playing; fill it before the next update.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>A tween that changes nothing: a timer for its callbacks, or a gap in a sequence.</summary>
    public static Tweener Delay(float duration) => Register(new Tweener(CheckDuration(duration)));

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds; of real time
    /// (going on while the time scale is 0) unless <paramref name="ignoreTimeScale"/> is false.</summary>
    /// <remarks>The wait is the host's delayed-call queue's (<see cref="DelayedCalls"/>); the tween returned
    /// is the call's handle (kill, id, target, completion). It stands still, empty, until the queue plays
    /// it, and completes in the tween update of that frame.</remarks>
    public static Tweener DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckDuration(delay);
        var tween = Delay(0).SetUpdate(ignoreTimeScale).OnComplete(callback);
        tween._playing = false;
        DelayedCalls.After(delay, ignoreTimeScale ? TimeBase.Real : TimeBase.Game, PlayWhenDue, tween);
        return tween;
    }

    private static readonly Action<object?> PlayWhenDue = static t => ((Tween)t!).PlayCore();

    // ---- by id or target ----

    public static int Play(object idOrTarget) => ForEach(idOrTarget, static t => t.PlayCore());

    public static int Pause(object idOrTarget) => ForEach(idOrTarget, static t => t.PauseCore());

    public static int Rewind(object idOrTarget, bool includeDelay = true) =>
        ForEach(idOrTarget, includeDelay ? static t => t.RewindCore(true) : static t => t.RewindCore(false));

    public static int Restart(object idOrTarget) => ForEach(idOrTarget, static t => t.RestartCore(true));

    public static int Complete(object idOrTarget) => ForEach(idOrTarget, static t => t.CompleteCore());

    public static int Kill(object idOrTarget, bool complete = false) =>
        ForEach(idOrTarget, complete ? static t => t.KillCore(true) : static t => t.KillCore(false));

    /// <summary>Kills every top-level tween that exists when the call begins.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0, count = s_tweens.Count;
        for (int i = 0; i < count && i < s_tweens.Count; i++)
        {
            Tween t = s_tweens[i];
            if (t._active && t._owner == null && t.KillCore(complete)) n++;
        }
        return n;
    }

    /// <summary>Whether a live top-level tween with this id or target is playing.</summary>
    public static bool IsTweening(object idOrTarget)
    {
        if (idOrTarget is null) return false;
        foreach (Tween t in s_tweens)
            if (t._active && t._owner == null && t.IsPlaying && t.Matches(idOrTarget)) return true;
        return false;
    }

    private static int ForEach(object idOrTarget, Func<Tween, bool> action)
    {
        if (idOrTarget is null) return 0;
        // Only the tweens that exist now: ones created by callbacks on the way are left alone.
        int n = 0, count = s_tweens.Count;
        for (int i = 0; i < count && i < s_tweens.Count; i++)
        {
            Tween t = s_tweens[i];
            if (t._active && t._owner == null && t.Matches(idOrTarget) && action(t)) n++;
        }
        return n;
    }

    // ---- the frame ----

    /// <summary>Advances every playing tween that exists now: by <paramref name="deltaTime"/> (game time) or, with
    /// <c>SetUpdate(true)</c>, by <paramref name="unscaledDeltaTime"/>. Call once per frame on the main thread; a call
    /// from inside a tween callback is ignored.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (s_updating)
        {
            Log.Warning("Tweens.Update called from inside a tween callback; ignored");
            return;
        }
        double scaled = deltaTime > 0 && float.IsFinite(deltaTime) ? deltaTime : 0;
        double unscaled = unscaledDeltaTime > 0 && float.IsFinite(unscaledDeltaTime) ? unscaledDeltaTime : 0;
        Func<object, bool> isAlive = s_isTargetAlive;
        bool checkTargets = !ReferenceEquals(isAlive, s_alwaysAlive);

        s_updating = true;
        int pass = ++s_pass;
        try
        {
            int count = s_tweens.Count;
            for (int i = 0; i < count && i < s_tweens.Count; i++)
            {
                Tween t = s_tweens[i];
                if (!t._active || t._owner != null || t._heldPass == pass) continue;
                if (checkTargets && t.HasDeadTarget(isAlive))
                {
                    t.KillNow(callbacks: false);
                    continue;
                }
                if (t._complete)
                {
                    if (t._autoKill) t.KillNow(callbacks: true);
                    continue;
                }
                if (!t._playing) continue;
                t.Tick(t._independent ? unscaled : scaled);
            }
        }
        finally
        {
            s_updating = false;
        }
        Compact();
    }

    /// <summary>Kills every tween without running any callback and restores the default hooks and random seed. For
    /// tests and for a host shutting down.</summary>
    static Tweens() => RunReset.Register(Reset);

    public static void Reset()
    {
        foreach (Tween t in s_tweens) t.MarkKilled();
        if (!s_updating) s_tweens.Clear();
        s_activeCount = 0;
        s_isTargetAlive = s_alwaysAlive;
        s_random = new Random(DefaultSeed);
        s_randomRange = s_defaultRandom;
    }

    private static void Compact()
    {
        int w = 0, count = s_tweens.Count;
        for (int r = 0; r < count; r++)
        {
            Tween t = s_tweens[r];
            if (t._active && t._owner == null) s_tweens[w++] = t;
        }
        if (w < count) s_tweens.RemoveRange(w, count - w);
    }

    // ---- plumbing ----

    private static T Register<T>(T tween) where T : Tween
    {
        s_tweens.Add(tween);
        s_activeCount++;
        return tween;
    }

    /// <summary>The running update pass, or -1 outside <see cref="Update"/>.</summary>
    internal static int CurrentPass => s_updating ? s_pass : -1;

    internal static void NotifyKilled() => s_activeCount--;

    internal static void NotifyAdopted() => s_activeCount--;

    internal static double CheckDuration(float duration)
    {
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration must be finite and not negative");
        return duration;
    }

    private static T NotNull<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        return value;
    }
}
