using Engine;
using Engine.Audio;

/// <summary>
/// The clock the chart runs on: the music's own clock while the song's clip plays (or stands
/// paused), and game time from where it stood once it doesn't (the clip ended before the chart
/// did, the win music took over, the music was stopped). Never goes back within a song. Read as
/// often as needed: it changes once a frame. <see cref="At"/> says where it stood at an earlier
/// instant of the frame's input (a press between two frames).
/// </summary>
public sealed class SongClock
{
    private AudioSource? _music;
    private AudioClip? _clip;
    private double _time;
    private bool _freeRunning = true;
    private double _freeBase;
    private float _freeBaseGameTime;
    private int _frame = -1;
    private double _latchedAt;
    private double _previous;
    private double _previousAt = double.NegativeInfinity;

    /// <summary>How far back <see cref="At"/> reaches: a press read later than this (a stalled
    /// frame) is judged as if it had happened this long ago.</summary>
    public const double MaxAge = 0.25;

    /// <summary>Follows <paramref name="music"/> while it plays the clip it plays now.</summary>
    public void Follow(AudioSource? music)
    {
        _music = music;
        _clip = music?.Clip;
        _time = 0;
        _freeRunning = _clip is null;
        _freeBase = 0;
        _freeBaseGameTime = Time.GameTime;
        _frame = -1;
        _previous = 0;
        _previousAt = double.NegativeInfinity;
    }

    /// <summary>Seconds into the song.</summary>
    public double Now
    {
        get
        {
            if (_frame != Time.FrameCount) Latch();
            return _time;
        }
    }

    /// <summary>Seconds into the song at <paramref name="instant"/> on the input's clock
    /// (<see cref="Input.Now"/>), within this frame's input: this frame's time less the time since,
    /// never before where the clock stood at the previous frame when the instant came after it (the
    /// music may have been paused, or the clock held, in between), nor after this frame's time.
    /// Not a number: this frame's time.</summary>
    public double At(double instant)
    {
        var now = Now;
        var age = _latchedAt - instant;
        if (!(age > 0)) return now;
        var t = now - Math.Min(age, MaxAge);
        if (instant >= _previousAt && t < _previous) t = _previous;
        return Math.Min(t, now);
    }

    private void Latch()
    {
        if (_frame >= 0)
        {
            _previous = _time;
            _previousAt = _latchedAt;
        }
        _frame = Time.FrameCount;
        // The moment the music clock below is read: the instant this frame's time stands for.
        _latchedAt = Input.Now;
        var m = _music;
        var following = m is not null && m && ReferenceEquals(m.Clip, _clip) && (m.IsPlaying || m.IsPaused);
        if (following)
        {
            _freeRunning = false;
            var t = (double)m!.Time;
            if (t > _time) _time = t;
            return;
        }
        if (!_freeRunning)
        {
            _freeRunning = true;
            _freeBase = _time;
            _freeBaseGameTime = Time.GameTime;
        }
        _time = Math.Max(_time, _freeBase + (Time.GameTime - _freeBaseGameTime));
    }
}
