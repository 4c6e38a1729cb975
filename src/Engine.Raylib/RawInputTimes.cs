namespace Engine.Raylib;

/// <summary>
/// Gives the presses and releases raylib reports the times the X server stamped on them. Raylib
/// says which keys changed (it knows the focus and the window) but not when; our own raw stream says
/// when every key and button changed, wherever the focus was. Each raylib change takes the latest
/// raw change of the same key and direction, and the key's older raw changes go with it: those are
/// presses in another window, or a press and release inside the frame that raylib merged. One that
/// finds none (no raw stream, a keymap that names the key otherwise) keeps the poll's time. Raw
/// changes nobody claims are forgotten after <see cref="X11ServerClock.MaxAge"/>.
/// </summary>
public sealed class RawInputTimes
{
    /// <summary>Raw codes: keys are their <see cref="Key"/> number, buttons follow from here.</summary>
    public const int ButtonBase = 1000;

    private readonly List<(int Code, bool Down, double Time)> _pending = new(16);

    public X11ServerClock Clock { get; } = new();

    /// <summary>A raw change stamped <paramref name="serverMs"/>, read at <paramref name="readAt"/>; returns
    /// when it happened on our clock.</summary>
    public double Raw(int code, bool down, uint serverMs, double readAt)
    {
        var t = Clock.ToLocal(serverMs, readAt);
        for (var i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Time < readAt - X11ServerClock.MaxAge) _pending.RemoveAt(i);
        _pending.Add((code, down, t));
        return t;
    }

    /// <summary>The time of a change raylib reported at the poll <paramref name="pollTime"/>.</summary>
    public double Claim(int code, bool down, double pollTime)
    {
        var best = -1;
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Code == code && p.Down == down && p.Time >= pollTime - X11ServerClock.MaxAge) best = i;
        }
        if (best < 0) return pollTime;
        var time = Math.Min(_pending[best].Time, pollTime);
        // In arrival order: what came before the change claimed is this key's past.
        for (var i = best; i >= 0; i--)
            if (_pending[i].Code == code) _pending.RemoveAt(i);
        return time;
    }

    public void Clear() => _pending.Clear();
}
