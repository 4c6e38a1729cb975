namespace Engine.Audio;

/// <summary>
/// A silent backend that reports music positions the way a real device does: in steps, at the
/// moments it would finish a buffer (every <c>minStep</c> to <c>maxStep</c> seconds, seeded), each
/// report the position at that moment, seen by the game only at its next sample. In its jitter mode
/// (<c>maxLateness</c> above 0) each report also comes late, by a random 0 to <c>maxLateness</c>
/// seconds, as a real mixer's do when it runs late. Its own timer runs on the time handed to
/// <see cref="Update"/>, so a music clock over it is smoothed exactly as over a device, yet every
/// run is the same. For tests and benchmarks of the music clock in play.
/// </summary>
public sealed class SteppedAudioBackend : ForwardingAudioBackend
{
    private readonly SilentAudioBackend _inner;
    private readonly List<Reported> _reported = [];
    private readonly Random _rng;
    private readonly double _minStep;
    private readonly double _maxStep;
    private readonly double _maxLateness;
    private double _now;
    private double _nextReport;

    private sealed class Reported(MusicStream stream)
    {
        public readonly MusicStream Stream = stream;
        public double Position;
        // Buffers finished whose reports are still on their way: (due on the timer, position).
        public readonly List<(double Due, double Position)> Coming = [];

        public void Set(double position)
        {
            Position = position;
            Coming.Clear();
        }
    }

    /// <param name="maxLateness">Reports come late by up to this many seconds (0: on time).</param>
    public SteppedAudioBackend(double minStep = 0.010, double maxStep = 0.033, int seed = 1, double maxLateness = 0)
        : this(new SilentAudioBackend(), minStep, maxStep, seed, maxLateness) { }

    private SteppedAudioBackend(SilentAudioBackend inner, double minStep, double maxStep, int seed, double maxLateness) : base(inner)
    {
        _inner = inner;
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(minStep);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxStep, minStep);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLateness);
        _minStep = minStep;
        _maxStep = maxStep;
        _maxLateness = maxLateness;
        _rng = new Random(seed);
        _nextReport = NextGap();
        PositionTimer = () => _now;
    }

    /// <summary>The true play position of a stream, for comparing the clock with.</summary>
    public double TruePosition(MusicStream stream) => _inner.GetMusicPlayedSeconds(stream);

    public override bool IsDeviceReady => false;
    public override bool ReportsExactPosition => false;
    public override Func<double>? PositionTimer { get; }

    public override MusicStream LoadMusic(AudioClip clip)
    {
        var stream = _inner.LoadMusic(clip);
        _reported.Add(new Reported(stream));
        return stream;
    }

    public override void UnloadMusic(MusicStream stream)
    {
        _inner.UnloadMusic(stream);
        _reported.RemoveAll(r => r.Stream == stream);
    }

    public override void PlayMusic(MusicStream stream)
    {
        _inner.PlayMusic(stream);
        SetReported(stream, 0);
    }

    public override void StopMusic(MusicStream stream)
    {
        _inner.StopMusic(stream);
        SetReported(stream, 0);
    }

    public override void PauseMusic(MusicStream stream)
    {
        _inner.PauseMusic(stream);
        SetReported(stream, _inner.GetMusicPlayedSeconds(stream));
    }

    public override void SeekMusic(MusicStream stream, double seconds)
    {
        _inner.SeekMusic(stream, seconds);
        SetReported(stream, _inner.GetMusicPlayedSeconds(stream));
    }


    public override double GetMusicPlayedSeconds(MusicStream stream)
    {
        if (!_inner.IsMusicPlaying(stream)) return _inner.GetMusicPlayedSeconds(stream);
        foreach (var r in _reported)
            if (r.Stream == stream) return r.Position;
        return 0;
    }


    public override void Update(float deltaTime, float unscaledDeltaTime)
    {
        _inner.Update(deltaTime, unscaledDeltaTime);
        double dt = deltaTime > 0 && float.IsFinite(deltaTime) ? deltaTime : 0;
        _now += dt;
        // The last buffer the device finished during this frame is what it reports now; late
        // reports are what it reports once they are due, the latest buffer among them.
        double last = double.NaN;
        while (_nextReport <= _now)
        {
            last = _nextReport;
            if (_maxLateness > 0)
            {
                double due = last + _maxLateness * _rng.NextDouble();
                foreach (var r in _reported)
                    if (_inner.IsMusicPlaying(r.Stream)) r.Coming.Add((due, PositionAt(r, last)));
            }
            _nextReport += NextGap();
        }
        foreach (var r in _reported)
        {
            if (!_inner.IsMusicPlaying(r.Stream)) continue;
            if (_maxLateness > 0) TakeDue(r);
            else if (!double.IsNaN(last)) r.Position = PositionAt(r, last);
        }
    }

    private double PositionAt(Reported r, double moment)
    {
        double p = _inner.GetMusicPlayedSeconds(r.Stream) - (_now - moment);
        // Just past a loop's wrap, the buffer finished was still the end of the last lap.
        if (p < 0) p = r.Position > r.Stream.Clip.Length / 2 ? p + r.Stream.Clip.Length : 0;
        return p;
    }

    private void TakeDue(Reported r)
    {
        // Buffers are finished in order: a report due is newer than every one before it.
        int newest = -1;
        for (int i = 0; i < r.Coming.Count; i++)
            if (r.Coming[i].Due <= _now) newest = i;
        if (newest < 0) return;
        r.Position = r.Coming[newest].Position;
        r.Coming.RemoveRange(0, newest + 1);
    }

    public override void Dispose()
    {
        base.Dispose();
        _reported.Clear();
    }

    private void SetReported(MusicStream stream, double position)
    {
        foreach (var r in _reported)
            if (r.Stream == stream) r.Set(position);
    }

    private double NextGap() => _minStep + (_maxStep - _minStep) * _rng.NextDouble();
}
