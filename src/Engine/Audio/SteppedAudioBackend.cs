namespace Engine.Audio;

/// <summary>
/// A silent backend that reports music positions the way a real device does: in steps, at the
/// moments it would finish a buffer (every <c>minStep</c> to <c>maxStep</c> seconds, seeded), each
/// report the position at that moment, seen by the game only at its next sample. Its own timer
/// runs on the time handed to <see cref="Update"/>, so a music clock over it is smoothed exactly
/// as over a device, yet every run is the same. For tests and benchmarks of the music clock in play.
/// </summary>
public sealed class SteppedAudioBackend : IAudioBackend
{
    private readonly SilentAudioBackend _inner = new();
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

    public SteppedAudioBackend(double minStep = 0.010, double maxStep = 0.033, int seed = 1)
    {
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

    public bool IsDeviceReady => false;
    public bool ReportsExactPosition => false;
    public Func<double>? PositionTimer { get; }

    public MusicStream LoadMusic(AudioClip clip)
    {
        var stream = _inner.LoadMusic(clip);
        _reported.Add(new Reported(stream));
        return stream;
    }

    public void UnloadMusic(MusicStream stream)
    {
        _inner.UnloadMusic(stream);
        _reported.RemoveAll(r => r.Stream == stream);
    }

    public void PlayMusic(MusicStream stream)
    {
        _inner.PlayMusic(stream);
        SetReported(stream, 0);
    }

    public void StopMusic(MusicStream stream)
    {
        _inner.StopMusic(stream);
        SetReported(stream, 0);
    }

    public void PauseMusic(MusicStream stream)
    {
        _inner.PauseMusic(stream);
        SetReported(stream, _inner.GetMusicPlayedSeconds(stream));
    }

    public void ResumeMusic(MusicStream stream) => _inner.ResumeMusic(stream);
    public bool IsMusicPlaying(MusicStream stream) => _inner.IsMusicPlaying(stream);

    public double GetMusicPlayedSeconds(MusicStream stream)
    {
        if (!_inner.IsMusicPlaying(stream)) return _inner.GetMusicPlayedSeconds(stream);
        foreach (var r in _reported)
            if (r.Stream == stream) return r.Position;
        return 0;
    }

    public void SetMusicVolume(MusicStream stream, float volume) => _inner.SetMusicVolume(stream, volume);
    public void SetMusicLooping(MusicStream stream, bool loop) => _inner.SetMusicLooping(stream, loop);
    public void LoadSound(AudioClip clip) => _inner.LoadSound(clip);
    public void UnloadSound(AudioClip clip) => _inner.UnloadSound(clip);
    public SoundVoice PlaySound(AudioClip clip, float volume) => _inner.PlaySound(clip, volume);
    public bool IsSoundPlaying(SoundVoice voice) => _inner.IsSoundPlaying(voice);
    public void SetSoundVolume(SoundVoice voice, float volume) => _inner.SetSoundVolume(voice, volume);
    public void StopSound(SoundVoice voice) => _inner.StopSound(voice);

    public void Update(float deltaTime, float unscaledDeltaTime)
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

    public void Dispose()
    {
        _inner.Dispose();
        _reported.Clear();
    }

    private void SetReported(MusicStream stream, double position)
    {
        foreach (var r in _reported)
            if (r.Stream == stream) r.Position = position;
    }

    private double NextGap() => _minStep + (_maxStep - _minStep) * _rng.NextDouble();
}
