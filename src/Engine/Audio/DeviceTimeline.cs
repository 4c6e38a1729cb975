namespace Engine.Audio;

/// <summary>
/// Where a coarsely reporting device stands on a fine timer: the moment it started (timer minus
/// position). A report of position p first seen at timer s says the device started no later than
/// s − p: the report may be late (the mixer ran late, it was made part-way through the last frame)
/// but a device never reports a sound it has not yet mixed. So the start is the lowest of those
/// bounds over the last <see cref="Window"/> seconds, a sliding minimum: every late report leaves
/// it alone, and one prompt report in the window is enough. The estimate leans behind by how late
/// the promptest report of the window was, a fraction of a millisecond for a device that reports
/// every few frames.
/// </summary>
/// <remarks>Bounds loosen by <see cref="DriftPerSecond"/> as they age, so a device clock that runs
/// a little slow against the timer is followed (one that runs fast is: its newer bounds are the
/// lower). A report that puts the start well earlier than the estimate (a seek the clock wasn't
/// told of, a device that skipped ahead), or <see cref="LateRun"/> reports in a row that put it well
/// later (a stall that ended), start the window afresh from the report.</remarks>
internal sealed class DeviceTimeline
{
    /// <summary>Seconds of reports the minimum is taken over.</summary>
    public const double Window = 20.0;

    /// <summary>How far (seconds per second) the device may drift against the timer.</summary>
    public const double DriftPerSecond = 0.00002;

    /// <summary>Reports in a row that must be far late before the estimate starts again from them.</summary>
    public const int LateRun = 3;

    // The window's bounds, oldest first, each kept only while no later bound is lower
    // (a monotonic queue): the front is the minimum. Keys are bound − drift × seen time, so
    // the aging that loosens them keeps their order.
    private (double Seen, double Key)[] _queue = new (double, double)[256];
    private int _head;
    private int _count;
    private int _lateInRow;
    private bool _known;
    private bool _provisional;

    public bool IsKnown => _known;

    /// <summary>The device's start on the timer at <paramref name="now"/>: the position is now minus this.</summary>
    public double StartAt(double now) => _count == 0 ? 0 : _queue[_head].Key + DriftPerSecond * now;

    /// <summary>Positions are counted from <paramref name="seconds"/> later (a loop's laps folded away).</summary>
    public void Shift(double seconds)
    {
        for (var i = 0; i < _count; i++) _queue[(_head + i) % _queue.Length].Key += seconds;
        _anchorKey += seconds;
    }

    /// <summary>The device was told to be at <paramref name="position"/> at <paramref name="at"/>
    /// (it was started, resumed or moved there): a bound like a prompt report's, but one that
    /// counts only for <see cref="AnchorLife"/> seconds (a real device takes a moment to get going,
    /// which the reports then show), and that the first far-off report replaces outright.</summary>
    public void Anchor(double position, double at)
    {
        Restart(position, at);
        _provisional = true;
        _anchorKey = _queue[_head].Key;
        _anchorUntil = at + AnchorLife;
    }

    /// <summary>Seconds an anchor counts as a bound.</summary>
    public const double AnchorLife = 2.0;

    private double _anchorKey;
    private double _anchorUntil;

    private void Restart(double position, double at)
    {
        _count = 0;
        _lateInRow = 0;
        _provisional = false;
        Push(at, at - position);
        _known = true;
    }

    /// <summary>A new report <paramref name="position"/>, first seen at <paramref name="seenAt"/>.
    /// <paramref name="jump"/> is how far off the estimate (seconds) a report must be to count as
    /// the device having moved.</summary>
    public void Report(double position, double seenAt, double jump)
    {
        var bound = seenAt - position;
        if (!_known)
        {
            Restart(position, seenAt);
            return;
        }
        if (_provisional && seenAt >= _anchorUntil)
        {
            // The anchor's time is up: the window is the reports since.
            _provisional = false;
            if (_count > 0 && _queue[_head].Key == _anchorKey)
            {
                _head = (_head + 1) % _queue.Length;
                _count--;
            }
            if (_count == 0)
            {
                Restart(position, seenAt);
                return;
            }
        }
        var start = StartAt(seenAt);
        if (bound < start - jump)
        {
            Restart(position, seenAt);
            return;
        }
        if (bound > start + jump)
        {
            // Far later than told: the device started late, or stalled; its reports say where it is.
            if (_provisional || ++_lateInRow >= LateRun) Restart(position, seenAt);
            return;
        }
        _lateInRow = 0;
        while (_count > 0 && _queue[_head].Seen < seenAt - Window)
        {
            _head = (_head + 1) % _queue.Length;
            _count--;
        }
        Push(seenAt, bound);
    }

    private void Push(double seen, double bound)
    {
        var key = bound - DriftPerSecond * seen;
        while (_count > 0 && _queue[(_head + _count - 1) % _queue.Length].Key >= key) _count--;
        if (_count == _queue.Length) Grow();
        _queue[(_head + _count) % _queue.Length] = (seen, key);
        _count++;
    }

    private void Grow()
    {
        var bigger = new (double, double)[_queue.Length * 2];
        for (var i = 0; i < _count; i++) bigger[i] = _queue[(_head + i) % _queue.Length];
        _queue = bigger;
        _head = 0;
    }
}
