namespace Engine.Audio;

/// <summary>
/// A silent backend that reports music positions the way a real device does: in steps, at the
/// moments it would finish a buffer (every <c>minStep</c> to <c>maxStep</c> seconds, seeded), each
/// report the position at that moment, seen by the game only at its next sample. Its own timer
/// runs on the time handed to <see cref="Update"/>, so a music clock over it is smoothed exactly
/// as over a device, yet every run is the same. For tests and benchmarks of the music clock in play.
/// </summary>
public sealed class SteppedAudioBackend : ForwardingAudioBackend
{
    private readonly SilentAudioBackend _inner;
    private readonly List<Reported> _reported = [];
    private readonly Random _rng;
    private readonly double _minStep;
    private readonly double _maxStep;
    private double _now;
    private double _nextReport;

    private sealed class Reported(MusicStream stream)
    {
        public readonly MusicStream Stream = stream;
        public double Position;
    }

    public SteppedAudioBackend(double minStep = 0.010, double maxStep = 0.033, int seed = 1) : this(new SilentAudioBackend(), minStep, maxStep, seed) { }

    private SteppedAudioBackend(SilentAudioBackend inner, double minStep, double maxStep, int seed) : base(inner)
    {
        _inner = inner;
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(minStep);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxStep, minStep);
        _minStep = minStep;
        _maxStep = maxStep;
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
        // The last buffer the device finished during this frame is what it reports now.
        double last = double.NaN;
        while (_nextReport <= _now)
        {
            last = _nextReport;
            _nextReport += NextGap();
        }
        if (double.IsNaN(last)) return;
        foreach (var r in _reported)
        {
            if (!_inner.IsMusicPlaying(r.Stream)) continue;
            double p = _inner.GetMusicPlayedSeconds(r.Stream) - (_now - last);
            // Just past a loop's wrap, the buffer finished was still the end of the last lap.
            if (p < 0) p = r.Position > r.Stream.Clip.Length / 2 ? p + r.Stream.Clip.Length : 0;
            r.Position = p;
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _reported.Clear();
    }

    private void SetReported(MusicStream stream, double position)
    {
        foreach (var r in _reported)
            if (r.Stream == stream) r.Position = position;
    }

    private double NextGap() => _minStep + (_maxStep - _minStep) * _rng.NextDouble();
}
