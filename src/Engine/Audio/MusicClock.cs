using System.Diagnostics;

namespace Engine.Audio;

public enum MusicClockState { Stopped, Running, Paused, Ended }

/// <summary>The play position of a music stream, fit to time a rhythm game against.
/// A real device reports its position in coarse steps (one per buffer it mixes, 10 to 33 ms apart
/// or worse), so a clock read straight from it would stand still for a frame and then leap. This
/// clock runs on a high-resolution timer and is steered toward the device: between reports it
/// extrapolates from the last one (for at most <c>maxExtrapolation</c>, so a stalled device is
/// waited for), small drifts are slewed away a few percent per frame, and a drift past
/// <see cref="SnapBound"/> jumps to the device, though never backwards: within a lap the clock
/// only moves forward. A loop wraps with the device; a non-looping clip that ends holds at its
/// length until the next start or stop. With an exact device (<c>exact: true</c>) the clock is the
/// device position, untouched. Sample it at least once per frame; reading <see cref="Time"/> is free.</summary>
public sealed class MusicClock
{
    public const double DefaultSnapBound = 0.040;
    public const double DefaultConvergeTime = 0.3;
    public const double DefaultMaxExtrapolation = 0.1;

    private readonly Func<double> _timer;
    private readonly double _convergeTime;
    private readonly double _maxExtrapolation;

    private MusicClockState _state;
    private double _length;
    private bool _loop;

    // Positions below are "unwrapped": a looping clip keeps counting past its length and
    // _lapOffset is what was added to the device's wrapped reports.
    private double _smooth;
    private double _lapOffset;
    private double _lastDevice;
    private double _deviceChangedAt;
    private double _lastSampleAt;
    private double _exact;
    private double _endTime;
    private double _reportStep = -1;

    /// <param name="timerSeconds">A monotonic clock in seconds; defaults to <see cref="Stopwatch"/>.</param>
    /// <param name="exact">The device reports exact positions: follow them as they are.</param>
    /// <param name="snapBound">A drift larger than this (seconds) is not slewed but jumped.</param>
    /// <param name="convergeTime">Time constant (seconds) of the slew toward the device.</param>
    /// <param name="maxExtrapolation">How long (seconds) past the last report the device is assumed to keep going.</param>
    public MusicClock(Func<double>? timerSeconds = null, bool exact = false, double snapBound = DefaultSnapBound,
        double convergeTime = DefaultConvergeTime, double maxExtrapolation = DefaultMaxExtrapolation)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(snapBound);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(convergeTime);
        ArgumentOutOfRangeException.ThrowIfNegative(maxExtrapolation);
        _timer = timerSeconds ?? StopwatchSeconds;
        IsExact = exact;
        SnapBound = snapBound;
        _convergeTime = convergeTime;
        _maxExtrapolation = maxExtrapolation;
    }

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
        _ when IsExact => _exact,
        _ => Wrap(_smooth),
    };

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
        _smooth = _lapOffset = _lastDevice = _exact = 0;
        if (!IsExact) _lastSampleAt = _deviceChangedAt = _timer();
        _state = MusicClockState.Running;
    }

    public void Stop() => _state = MusicClockState.Stopped;

    public void Pause()
    {
        if (_state == MusicClockState.Running) _state = MusicClockState.Paused;
    }

    public void Resume()
    {
        if (_state != MusicClockState.Paused) return;
        // The pause is no time the device played, and its last report is as fresh as now.
        if (!IsExact) _lastSampleAt = _deviceChangedAt = _timer();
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
            return _exact;
        }

        double now = _timer();
        double dt = Math.Max(0, now - _lastSampleAt);
        _lastSampleAt = now;

        double device = devicePosition + _lapOffset;
        // A report well behind the last one while looping is the device starting its next lap.
        if (_loop && _length > 0 && device < _lastDevice - _length * 0.5)
        {
            _lapOffset += _length;
            device += _length;
        }
        if (device != _lastDevice)
        {
            // The report was made at some moment since the last sample, not just now, and no
            // longer ago than the device's usual step between reports: take the middle, or the
            // clock would lag by half that on average.
            double step = device - _lastDevice;
            if (step > 0 && step < 0.25)
                _reportStep = _reportStep < 0 ? step : _reportStep + (step - _reportStep) * 0.1;
            _lastDevice = device;
            _deviceChangedAt = now - Math.Min(dt, Math.Max(_reportStep, 0)) * 0.5;
        }

        double target = device + Math.Min(now - _deviceChangedAt, _maxExtrapolation);
        double predicted = _smooth + dt;
        double drift = target - predicted;
        double next = Math.Abs(drift) > SnapBound
            ? target
            : predicted + drift * (1 - Math.Exp(-dt / _convergeTime));
        // Never further past the last report than a device can go unreported (a stall),
        // and never backwards.
        next = Math.Min(next, device + _maxExtrapolation);
        if (next < _smooth) next = _smooth;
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
