using System.Diagnostics;

namespace Engine.Audio;

public enum MusicClockState { Stopped, Running, Paused, Ended }

/// <summary>The play position of a music stream, fit to time a rhythm game against.
/// A real device reports its position in coarse steps (one per buffer it mixes, 10 to 33 ms apart
/// or worse), so a clock read straight from it would stand still for a frame and then leap. This
/// clock runs on a high-resolution timer: a <see cref="DeviceTimeline"/> works out, from when each
/// report was first seen, where the device started on that timer (a windowed fit that late reports
/// don't pull), and the clock is the timer since then. It is never further past the last report
/// than a device can go unreported (<c>maxExtrapolation</c>, so a stalled device is waited for),
/// never behind the last report, and within a lap it only moves forward: when the fit moves back
/// the clock runs at half speed until it is on it again, so it never stands still while the device
/// plays. It is exact again at once after a start, <see cref="Seek"/> or <see cref="Resume"/>. A loop
/// wraps with the device; a non-looping clip that ends holds at its length until the next start or
/// stop. With an exact device (<c>exact: true</c>) the clock is the device position, untouched.
/// <see cref="OutputLatency"/> is taken off every position, so the clock says what is being heard.
/// Sample it at least once per frame; reading <see cref="Time"/> is free.</summary>
public sealed class MusicClock
{
    public const double DefaultSnapBound = 0.040;
    public const double DefaultMaxExtrapolation = 0.1;

    private readonly Func<double> _timer;
    private readonly double _maxExtrapolation;
    private readonly DeviceTimeline _timeline = new();

    private MusicClockState _state;
    private double _length;
    private bool _loop;

    // Positions below are "unwrapped": a looping clip keeps counting past its length and
    // _lapOffset is what was added to the device's wrapped reports.
    private double _smooth;
    private double _lapOffset;
    private double _lastDevice;
    private double _lastReport;
    private double _lastSampleAt;
    private double _exact;
    private double _endTime;

    /// <param name="timerSeconds">A monotonic clock in seconds; defaults to <see cref="Stopwatch"/>.</param>
    /// <param name="exact">The device reports exact positions: follow them as they are.</param>
    /// <param name="snapBound">The error (seconds) the clock is meant to stay well within, whatever
    /// the device's steps; a report further off than its brackets allow restarts the estimate.</param>
    /// <param name="maxExtrapolation">How long (seconds) past the last report the device is assumed to keep going.</param>
    public MusicClock(Func<double>? timerSeconds = null, bool exact = false, double snapBound = DefaultSnapBound,
        double maxExtrapolation = DefaultMaxExtrapolation)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(snapBound);
        ArgumentOutOfRangeException.ThrowIfNegative(maxExtrapolation);
        _timer = timerSeconds ?? StopwatchSeconds;
        IsExact = exact;
        SnapBound = snapBound;
        _maxExtrapolation = maxExtrapolation;
    }

    /// <summary>Seconds between the device's reporting a sound (mixing it) and its being heard; the
    /// clock is that much behind the device's positions (never below 0).</summary>
    public double OutputLatency
    {
        get => _latency;
        set => _latency = double.IsFinite(value) && value > 0 ? value : 0;
    }

    private double _latency;

    // While the fit is behind the clock, the clock still runs at this rate of the timer.
    private const double CatchDownRate = 0.5;

    public bool IsExact { get; }
    public double SnapBound { get; }
    public MusicClockState State => _state;
    public bool IsRunning => _state == MusicClockState.Running;
    public double Length => _length;

    /// <summary>Seconds into the clip: 0 when stopped, frozen while paused, the length once ended.</summary>
    public double Time => _state switch
    {
        MusicClockState.Stopped => 0,
        MusicClockState.Ended => _endTime,
        _ when IsExact => Heard(_exact),
        _ => Heard(Wrap(_smooth)),
    };

    // What is heard trails the device; a loop's start is heard before its end only once it is played.
    private double Heard(double position) => _latency > 0 ? Math.Max(0, position - _latency) : position;

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            if (!IsExact)
            {
                // Fold the laps away. Just past a wrap the clock may still be finishing the
                // previous lap; it goes to the lap's start with the device.
                _smooth = Math.Max(0, _smooth - _lapOffset);
                _lastDevice -= _lapOffset;
                _timeline.Shift(_lapOffset);
                _lapOffset = 0;
            }
            _loop = value;
        }
    }

    /// <summary>Starts from 0 for a clip of <paramref name="length"/> seconds.</summary>
    public void Start(double length, bool loop)
    {
        _length = double.IsFinite(length) && length > 0 ? length : 0;
        _loop = loop;
        _smooth = _lapOffset = _lastDevice = _lastReport = _exact = 0;
        if (!IsExact)
        {
            _lastSampleAt = _timer();
            _timeline.Anchor(0, _lastSampleAt);
        }
        _state = MusicClockState.Running;
    }

    public void Stop() => _state = MusicClockState.Stopped;

    /// <summary>The device was moved to <paramref name="position"/> seconds (a seek): the clock is
    /// there from now, whatever it said before (it may go back).</summary>
    public void Seek(double position)
    {
        if (_state is MusicClockState.Stopped) return;
        position = Math.Clamp(double.IsFinite(position) ? position : 0, 0, _length > 0 ? _length : double.MaxValue);
        _smooth = _exact = position;
        _lapOffset = 0;
        _lastDevice = position;
        _lastReport = double.NaN;
        if (_state == MusicClockState.Ended) _state = MusicClockState.Running;
        if (!IsExact)
        {
            _lastSampleAt = _timer();
            _timeline.Anchor(position, _lastSampleAt);
        }
    }

    public void Pause()
    {
        if (_state == MusicClockState.Running) _state = MusicClockState.Paused;
    }

    public void Resume()
    {
        if (_state != MusicClockState.Paused) return;
        // The pause is no time the device played: it goes on from where it stood, from now.
        if (!IsExact)
        {
            _lastSampleAt = _timer();
            _timeline.Anchor(_smooth, _lastSampleAt, exact: false);
        }
        _state = MusicClockState.Running;
    }

    /// <summary>Feeds the device's report and returns the new <see cref="Time"/>. Does nothing
    /// unless running. A device that is no longer playing means the clip has ended.</summary>
    public double Sample(double devicePosition, bool devicePlaying)
    {
        if (_state != MusicClockState.Running) return Time;
        if (!devicePlaying)
        {
            // Natural end; a looping clip that stops (device lost) holds where it was.
            _endTime = _loop ? Time : _length;
            _state = MusicClockState.Ended;
            return _endTime;
        }
        if (IsExact)
        {
            _exact = devicePosition;
            return Time;
        }

        double now = _timer();
        double previousSample = _lastSampleAt;
        _lastSampleAt = now;

        double device = devicePosition + _lapOffset;
        // A report well behind the last one while looping is the device starting its next lap.
        if (_loop && _length > 0 && device < _lastDevice - _length * 0.5)
        {
            _lapOffset += _length;
            device += _length;
        }
        // A new report is a new number from the device (not a new sum with the laps).
        if (devicePosition != _lastReport || !_timeline.IsKnown)
        {
            _lastReport = devicePosition;
            _timeline.Report(device, now, SnapBound);
        }
        _lastDevice = device;

        double next = _timeline.PositionAt(now);
        // Never behind the last report, nor further past it than a device goes unreported (a stall).
        double most = device + _maxExtrapolation;
        next = Math.Clamp(next, device, most);
        // The fit moved back (its promptest report left the window): slow down onto it, don't stand.
        double least = Math.Min(_smooth + CatchDownRate * Math.Max(0, now - previousSample), most);
        if (next < least) next = Math.Max(least, _smooth);
        if (!_loop && next > _length) next = _length;
        _smooth = next;
        return Time;
    }

    private double Wrap(double t)
    {
        if (!_loop || !(_length > 0) || t < _length) return t;
        return t - Math.Floor(t / _length) * _length;
    }

    private static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
