using System.Collections;

namespace Engine;

/// <summary>Handle of a running routine; another routine can wait on it.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal readonly Component? Owner;
    internal readonly List<IEnumerator> Stack = new(2);
    internal object? Wait;
    // A wait of seconds sleeps in the host's delayed-call queue until its time is up.
    internal DelayedCallHandle Sleep;
    internal int LastFrame = -1;

    internal Coroutine(Component? owner) => Owner = owner;

    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;
}

/// <summary>Waits the given seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes on the first frame (after the current one) on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

internal static class Coroutines
{
    private static readonly List<Coroutine> Running = new();

    static Coroutines() => RunReset.Register(static () => Running.Clear());

    internal static Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive");
            co.IsDone = true;
            return co;
        }
        return Run(co, routine);
    }

    /// <summary>A routine of no component: it runs until it ends, whatever scenes come and go.</summary>
    internal static Coroutine StartUnowned(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Run(new Coroutine(null), routine);
    }

    private static Coroutine Run(Coroutine co, IEnumerator routine)
    {
        co.Stack.Add(routine);
        Running.Add(co);
        Advance(co);
        return co;
    }

    internal static void Stop(Coroutine? co)
    {
        if (co is null) return;
        co.Sleep.Cancel();
        co.IsDone = true;
        co.Stack.Clear();
    }

    internal static void StopAll(Component owner)
    {
        for (var i = 0; i < Running.Count; i++)
            if (Running[i].Owner == owner) Stop(Running[i]);
    }

    /// <summary>Resumes every routine whose wait is over; each routine advances at most once a frame.</summary>
    internal static void Step()
    {
        var count = Running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = Running[i];
            if (co.IsDone || co.LastFrame == Time.FrameCount) continue;
            if (co.Owner is { } owner && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)) { Stop(co); continue; }
            if (IsWaiting(co)) continue;
            Advance(co);
        }
        Running.RemoveAll(IsFinished);
    }

    private static readonly Predicate<Coroutine> IsFinished = static c => c.IsDone;

    // Waking is the call having run: the handle is no longer pending.
    private static readonly Action<object?> Wake = static _ => { };

    private static bool IsWaiting(Coroutine co) => co.Wait switch
    {
        null => false,
        WaitForSeconds or WaitForSecondsRealtime => co.Sleep.IsPending,
        IYieldInstruction y => SafeKeepWaiting(co, y),
        _ => false,
    };

    private static bool SafeKeepWaiting(Coroutine co, IYieldInstruction y)
    {
        try { return y.KeepWaiting; }
        catch (Exception ex)
        {
            Log.Exception(ex, $"routine wait on '{co.Owner?.Name}'");
            Stop(co);
            return true;
        }
    }

    private static void Advance(Coroutine co)
    {
        co.LastFrame = Time.FrameCount;
        co.Wait = null;
        while (!co.IsDone && co.Stack.Count > 0)
        {
            var top = co.Stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine on '{co.Owner?.Name}'");
                Stop(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside itself
            if (!moved)
            {
                co.Stack.RemoveAt(co.Stack.Count - 1);
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                co.Stack.Add(nested);
                continue;
            }
            co.Wait = current;
            co.Sleep = current switch
            {
                WaitForSeconds w => DelayedCalls.After(w.Seconds, TimeBase.Game, Wake, null),
                WaitForSecondsRealtime r => DelayedCalls.After(r.Seconds, TimeBase.Real, Wake, null),
                _ => default,
            };
            return;
        }
        co.IsDone = true;
    }
}
