namespace Engine.Raylib;

/// <summary>
/// The X server's event times (milliseconds on the server's own clock, 32 bits, wrapping every
/// 49.7 days) on the game's clock. A sync asks the server for its time between two readings of
/// ours: the server stamped it somewhere in between, to the millisecond below, which brackets the
/// offset between the clocks. Syncs close the bracket from both sides; it loosens slowly with age
/// so a server clock that drifts a little is followed, and a sync that fits no longer (the server
/// restarted its clock) starts it afresh. An event then happened within the millisecond it was
/// stamped with: it is placed in the middle of that millisecond, and never after it was read.
/// </summary>
public sealed class X11ServerClock
{
    /// <summary>How far (seconds per second) the two clocks may drift apart.</summary>
    public const double DriftPerSecond = 0.0002;

    /// <summary>An event stamped further back than this is taken as read late by that much, at most.</summary>
    public const double MaxAge = 0.5;

    private double _low;   // ours = server + offset, offset above this
    private double _high;  // and at most this
    private double _syncedAt;
    private bool _known;
    private long _unwrapped;
    private uint _lastStamp;
    private bool _stamped;

    /// <summary>The server said its time was <paramref name="serverMs"/> at a moment between
    /// <paramref name="before"/> and <paramref name="after"/> on our clock.</summary>
    public void Sync(double before, uint serverMs, double after)
    {
        if (!(after >= before)) return;
        var s = Unwrap(serverMs) / 1000.0;
        var low = before - s - 0.001;
        var high = after - s;
        if (_known)
        {
            var loosen = Math.Max(0, after - _syncedAt) * DriftPerSecond;
            var l = Math.Max(_low - loosen, low);
            var h = Math.Min(_high + loosen, high);
            if (l <= h)
            {
                low = l;
                high = h;
            }
        }
        _low = low;
        _high = high;
        _syncedAt = after;
        _known = true;
    }

    /// <summary>When an event stamped <paramref name="serverMs"/> happened on our clock, given that
    /// it was read at <paramref name="readAt"/>; <paramref name="readAt"/> itself while no sync is known.</summary>
    public double ToLocal(uint serverMs, double readAt)
    {
        if (!_known) return readAt;
        var t = Unwrap(serverMs) / 1000.0 + 0.0005 + 0.5 * (_low + _high);
        return Math.Clamp(t, readAt - MaxAge, readAt);
    }

    // Server times wrap; consecutive ones are never half a wrap apart.
    private long Unwrap(uint serverMs)
    {
        if (!_stamped)
        {
            _stamped = true;
            _unwrapped = serverMs;
        }
        else _unwrapped += (int)(serverMs - _lastStamp);
        _lastStamp = serverMs;
        return _unwrapped;
    }
}
