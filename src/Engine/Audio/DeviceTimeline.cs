namespace Engine.Audio;

/// <summary>
/// Where a coarsely reporting device stands on a fine timer. The device reports its position now
/// and then (once per buffer it mixes); the game sees a report only when it samples, at some moment
/// after the report was made. Each new report seen brackets the moment it was made: after the
/// previous sample (which still saw the older report) and no later than this one. So it brackets
/// the device's start on the timer (timer minus position), and the brackets of many reports, whose
/// moments fall at all phases of the frame, close in on it from both sides. The estimate is the
/// middle of what every recent bracket allows: it does not lean ahead or behind.
/// </summary>
/// <remarks>Brackets loosen by <see cref="DriftPerSecond"/> as they age, so a device clock that
/// runs a little fast or slow against the timer is followed, and old reports lose their say. A
/// report that fits no recent bracket (a seek, a stall that ended, a device that skipped) starts
/// the estimate afresh from that report alone.</remarks>
internal sealed class DeviceTimeline
{
    /// <summary>How far (seconds per second) the device may drift against the timer.</summary>
    public const double DriftPerSecond = 0.0001;

    private double _earliest;   // device start on the timer: at least this
    private double _latest;     // and at most this
    private double _updatedAt;
    private bool _known;

    public bool IsKnown => _known;

    /// <summary>The device's start on the timer: the position now is timer minus this.</summary>
    public double Start => _latest;

    /// <summary>Positions are counted from <paramref name="seconds"/> later (a loop's laps folded away).</summary>
    public void Shift(double seconds)
    {
        _earliest += seconds;
        _latest += seconds;
    }

    /// <summary>The device is known to be at <paramref name="position"/> at <paramref name="at"/>
    /// (it was started or resumed there).</summary>
    public void Anchor(double position, double at)
    {
        _earliest = _latest = at - position;
        _updatedAt = at;
        _known = true;
    }

    /// <summary>A new report <paramref name="position"/>, first seen at <paramref name="seenAt"/>;
    /// the previous sample, at <paramref name="previousSampleAt"/>, still saw the one before.</summary>
    public void Report(double position, double seenAt, double previousSampleAt)
    {
        double earliest = previousSampleAt - position;
        double latest = seenAt - position;
        if (_known)
        {
            double loosen = Math.Max(0, seenAt - _updatedAt) * DriftPerSecond;
            double e = Math.Max(_earliest - loosen, earliest);
            double l = Math.Min(_latest + loosen, latest);
            if (e <= l)
            {
                earliest = e;
                latest = l;
            }
        }
        _earliest = earliest;
        _latest = latest;
        _updatedAt = seenAt;
        _known = true;
    }
}
