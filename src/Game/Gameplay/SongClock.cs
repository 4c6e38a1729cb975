using Engine;
using Engine.Audio;

/// <summary>
/// The clock the chart runs on: the music's own clock while the song's clip plays (or stands
/// paused), and game time from where it stood once it doesn't (the clip ended before the chart
/// did, the win music took over, the music was stopped). Never goes back within a song. Read as
/// often as needed: it changes once a frame.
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

    private void Latch()
    {
        _frame = Time.FrameCount;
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
