namespace Engine.Audio;

/// <summary>
/// Where a coarsely reporting device stands on a fine timer: the moment it started (timer minus
/// position over its rate). A report of position p first seen at timer s says the device started
/// no later than s − p / rate: the report may be late (the mixer ran late, it was made part-way
/// through the last frame) but a device never reports a sound it has not yet mixed. So the start is
/// near the lowest of those bounds over the last <see cref="Window"/> seconds: every late report
/// leaves it alone, and one prompt report in the window is enough. Even the promptest report of the
/// window is still a little late, and the more so the fewer reports there are: when lateness is the
/// sum of a mixer's delay and the wait for a frame (small lateness rarer than none-ish), by about
/// the spread of the four lowest bounds over <see cref="SpreadToLateness"/>; so the estimate is the
/// lowest bound less that. It is never after the lowest bound, and never before the last start or
/// seek (a device starts no sooner than it is told to) until a report restarts the window. An anchor
/// (a start, seek or resume) stands for the start for <see cref="AnchorLife"/> seconds and at least
/// <see cref="AnchorReports"/> reports, since fewer reports leave even that estimate several ms late.
/// </summary>
/// <remarks>The device's rate against the timer (a sound card's clock is a little fast or slow,
/// 100-200 ppm is common) is the least-squares slope of the last <see cref="RateWindow"/> seconds of
/// reports, once they span <see cref="RateSpan"/> seconds; late reports are as late at either end,
/// so they don't tilt it, but they scatter it: the rate takes of the slope's distance from 1 only
/// the share its scatter allows against <see cref="RateSpread"/>.
/// Bounds also loosen by <see cref="DriftPerSecond"/> as they age, for what the slope misses. A
/// report that puts the start well earlier than the estimate (a seek the clock wasn't told of, a
/// device that skipped ahead), or <see cref="LateRun"/> reports in a row that put it well later (a
/// stall that ended), start the window afresh from the report.</remarks>
internal sealed class DeviceTimeline
{
    /// <summary>Seconds of reports the bounds are taken from.</summary>
    public const double Window = 20.0;

    /// <summary>Seconds of reports the rate is taken over: long, for a steady slope.</summary>
    public const double RateWindow = 60.0;

    /// <summary>How far (seconds per second) the device may drift against the timer beyond its rate.</summary>
    public const double DriftPerSecond = 0.00002;

    /// <summary>Reports in a row that must be far late before the estimate starts again from them.</summary>
    public const int LateRun = 3;

    /// <summary>Seconds an anchor counts as a bound at least.</summary>
    public const double AnchorLife = 2.0;

    /// <summary>Reports an anchor counts beside at least: fewer say less than it does (their
    /// promptest is still late by several ms).</summary>
    public const int AnchorReports = 100;

    /// <summary>How far a device's rate is usually from the timer's (seconds per second).</summary>
    public const double RateSpread = 0.0001;

    // The window's lowest bounds kept: the lowest and the fourth lowest give its lateness.
    private const int Kept = 4;

    // How many times the lowest bound's lateness the fourth lowest is above it. When lateness is the
    // sum of two delays (a mixer's and the wait for a frame) its odds rise from none as a slope, the
    // k-th lowest of n is late by about √(k/n), and the ratio is Γ(4½)/Γ(4)/Γ(1½) − 1 ≈ 1.19; when
    // lateness is flat near none (reports on time, only the frame's wait) it is 3. A little over the
    // first keeps a flat device from being run ahead of by much.
    private const double SpreadToLateness = 1.4;

    /// <summary>Seconds the window's reports must span before their slope is the rate.</summary>
    public const double RateSpan = 10.0;

    // Every report of the rate's window, oldest first, for the rate and for new bounds when it changes.
    private (double Seen, double Position)[] _reports = new (double, double)[4096];
    private int _reportHead;
    private int _reportCount;
    // Sums for the slope, with times and positions counted from the window's first report.
    private double _baseSeen, _basePosition;
    private double _sx, _sy, _sxx, _sxy, _syy;

    // The window's bounds, oldest first, each kept only while fewer than two later bounds are as
    // low (it can no longer be one of the window's two lowest): a short list that holds the lowest
    // and the next. Keys are bound − drift × seen time, so the aging that loosens them keeps their order.
    private readonly List<Bound> _bounds = new(64);
    private int _lateInRow;
    private bool _known;
    private double _rate = 1;
    private double _keyedRate = 1;

    // An anchor: a bound that counts only for its life, or until a far-late report.
    private bool _provisional;
    private double _anchorKey;
    private double _anchorAt;
    private double _anchorUntil;
    // The last start or seek, while no report has restarted the window: a device starts no sooner
    // than it is told to, so the start is never put before it.
    private bool _floored;
    private double _anchorPosition;

    private struct Bound(double seen, double key)
    {
        public double Seen = seen;
        public double Key = key;
        // Later bounds in the window at or below this one.
        public int Lower;
    }

    public bool IsKnown => _known;

    /// <summary>The device's position at <paramref name="now"/> on the timer.</summary>
    public double PositionAt(double now) => (now - StartAt(now)) * _keyedRate;

    // The lowest bound, less the lateness the spread of the four lowest says it still has, yet never
    // before the last start or seek, nor after the lowest bound; the anchor while it counts.
    private double StartAt(double now)
    {
        // The lowest and the fourth lowest of the reports' bounds; an anchor counts apart (it isn't late).
        Span<double> low = stackalloc double[Kept];
        low.Fill(double.PositiveInfinity);
        double anchor = double.PositiveInfinity;
        foreach (var b in _bounds)
        {
            if (_provisional && b.Seen == _anchorAt && b.Key == _anchorKey) anchor = b.Key;
            else if (b.Key < low[Kept - 1])
            {
                var i = Kept - 1;
                for (; i > 0 && low[i - 1] > b.Key; i--) low[i] = low[i - 1];
                low[i] = b.Key;
            }
        }
        var key = low[0];
        if (double.IsFinite(low[Kept - 1]))
        {
            var floor = _floored ? _anchorAt - _anchorPosition / _keyedRate - DriftPerSecond * now : double.NegativeInfinity;
            key = Math.Min(low[0], Math.Max(floor, low[0] - (low[Kept - 1] - low[0]) / SpreadToLateness));
        }
        key = Math.Min(key, anchor);
        return double.IsFinite(key) ? key + DriftPerSecond * now : now;
    }

    /// <summary>Positions are counted from <paramref name="seconds"/> later (a loop's laps folded away).</summary>
    public void Shift(double seconds)
    {
        for (var i = 0; i < _bounds.Count; i++)
        {
            var b = _bounds[i];
            b.Key += seconds / _keyedRate;
            _bounds[i] = b;
        }
        _anchorKey += seconds / _keyedRate;
        _anchorPosition -= seconds;
        for (var i = 0; i < _reportCount; i++) _reports[(_reportHead + i) % _reports.Length].Position -= seconds;
        _basePosition -= seconds;
    }

    /// <summary>The device was told to be at <paramref name="position"/> at <paramref name="at"/>
    /// (it was started, resumed or moved there): a bound like a prompt report's, but one that
    /// counts only for <see cref="AnchorLife"/> seconds (a real device takes a moment to get going,
    /// which the reports then show), and that the first far-late report replaces outright. With
    /// <paramref name="exact"/> (the device was put at that very position: a start, a seek) it is
    /// also the floor; a position that is the clock's own estimate (a resume) may be off by the
    /// clock's error, and isn't.</summary>
    public void Anchor(double position, double at, bool exact = true)
    {
        Restart(position, at, report: false);
        _provisional = true;
        _anchorKey = _bounds[0].Key;
        _anchorAt = at;
        _anchorPosition = position;
        _floored = exact;
        _anchorUntil = at + AnchorLife;
    }

    private void Restart(double position, double at, bool report)
    {
        _bounds.Clear();
        _floored = false;
        _lateInRow = 0;
        _provisional = false;
        _reportCount = 0;
        _sx = _sy = _sxx = _sxy = _syy = 0;
        _baseSeen = at;
        _basePosition = position;
        // The rate found so far stays: the device's clock didn't change with a seek.
        _keyedRate = _rate;
        if (report) Keep(at, position);
        Push(at, at - position / _rate);
        _known = true;
    }

    /// <summary>A new report <paramref name="position"/>, first seen at <paramref name="seenAt"/>
    /// and not there at <paramref name="lookedBefore"/> (the look before; NaN: unknown).
    /// <paramref name="jump"/> is how far off the estimate (seconds) a report must be to count as
    /// the device having moved.</summary>
    public void Report(double position, double seenAt, double jump, double lookedBefore = double.NaN)
    {
        if (!_known)
        {
            Restart(position, seenAt, report: true);
            return;
        }
        if (_provisional && seenAt >= _anchorUntil && _reportCount >= AnchorReports)
        {
            // The anchor's time is up: the window is the reports since.
            _provisional = false;
            var anchor = _bounds.FindIndex(b => b.Seen == _anchorAt && b.Key == _anchorKey);
            if (anchor >= 0) _bounds.RemoveAt(anchor);
            if (_bounds.Count == 0)
            {
                Restart(position, seenAt, report: true);
                return;
            }
        }
        var bound = seenAt - position / _keyedRate;
        var start = StartAt(seenAt);
        if (bound < start - jump)
        {
            Restart(position, seenAt, report: true);
            return;
        }
        // Far late only if it would be so even had it come just after the look before: the wait
        // for a slow frame is no lateness of the device's.
        var earliest = lookedBefore < seenAt ? lookedBefore : seenAt;
        if (earliest - position / _keyedRate > start + jump)
        {
            // Far later than told: the device started late, or stalled; its reports say where it is.
            if (_provisional || ++_lateInRow >= LateRun) Restart(position, seenAt, report: true);
            return;
        }
        _lateInRow = 0;
        var expired = 0;
        while (expired < _bounds.Count && _bounds[expired].Seen < seenAt - Window) expired++;
        _bounds.RemoveRange(0, expired);
        Keep(seenAt, position);
        Push(seenAt, bound);
        UpdateRate();
    }

    private void Keep(double seen, double position)
    {
        while (_reportCount > 0 && _reports[_reportHead].Seen < seen - RateWindow)
        {
            var (s, p) = _reports[_reportHead];
            Sum(s, p, -1);
            _reportHead = (_reportHead + 1) % _reports.Length;
            _reportCount--;
        }
        if (_reportCount == _reports.Length) Grow(ref _reports, ref _reportHead, _reportCount);
        _reports[(_reportHead + _reportCount) % _reports.Length] = (seen, position);
        _reportCount++;
        Sum(seen, position, 1);
    }

    private void Sum(double seen, double position, double sign)
    {
        double x = seen - _baseSeen, y = position - _basePosition;
        _sx += sign * x;
        _sy += sign * y;
        _sxx += sign * x * x;
        _sxy += sign * x * y;
        _syy += sign * y * y;
    }

    // The slope of the window's reports; a changed rate re-keys the bounds (at most every 20 ppm).
    private void UpdateRate()
    {
        if (_reportCount < 32) return;
        var first = _reports[_reportHead].Seen;
        var last = _reports[(_reportHead + _reportCount - 1) % _reports.Length].Seen;
        if (last - first < RateSpan) return;
        double n = _reportCount;
        var sxx = _sxx - _sx * _sx / n;
        if (!(sxx > 0)) return;
        var sxy = _sxy - _sx * _sy / n;
        var slope = sxy / sxx;
        // A slope far from 1 is a stall or a skip in the window, not a clock.
        if (!(Math.Abs(slope - 1) < 0.002)) return;
        // Late reports scatter the slope (by a few hundred ppm over the first seconds at a low
        // frame rate), and its error grows with the window into an error of the start: take of
        // the slope only as much as its scatter allows against how far clocks are apart.
        var scatter = Math.Max(0, (_syy - _sy * _sy / n - sxy * slope) / (n - 2)) / sxx;
        _rate = 1 + (slope - 1) * (RateSpread * RateSpread / (RateSpread * RateSpread + scatter));
        // While an anchor counts, the window is too short for a rate anyway.
        if (_provisional || Math.Abs(_rate - _keyedRate) < 0.00002) return;
        _keyedRate = _rate;
        _bounds.Clear();
        for (var i = 0; i < _reportCount; i++)
        {
            var (s, p) = _reports[(_reportHead + i) % _reports.Length];
            if (s >= last - Window) Push(s, s - p / _keyedRate);
        }
    }

    private void Push(double seen, double bound)
    {
        var key = bound - DriftPerSecond * seen;
        var kept = 0;
        for (var i = 0; i < _bounds.Count; i++)
        {
            var b = _bounds[i];
            if (b.Key >= key && ++b.Lower >= Kept) continue;
            _bounds[kept++] = b;
        }
        _bounds.RemoveRange(kept, _bounds.Count - kept);
        _bounds.Add(new Bound(seen, key));
    }

    // A full ring, twice the size, its items from the start.
    private static void Grow(ref (double, double)[] ring, ref int head, int count)
    {
        var bigger = new (double, double)[ring.Length * 2];
        for (var i = 0; i < count; i++) bigger[i] = ring[(head + i) % ring.Length];
        ring = bigger;
        head = 0;
    }
}
