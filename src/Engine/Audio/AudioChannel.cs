namespace Engine.Audio;

/// <summary>One playback source. Its clip plays as a music stream with a smoothed clock
/// (<see cref="Time"/>); <see cref="PlayOneShot"/> fires effects on top, which overlap one another.
/// Volume and mute apply to both, including one-shots already sounding. Muting silences the device
/// only: the clip keeps playing and the clock keeps running. Main thread only.</summary>
public sealed class AudioChannel : IDisposable
{
    // One-shots followed for volume changes and Stop; beyond this many the oldest is let go
    // (it still finishes, it just no longer hears volume changes).
    private const int TrackedVoices = 16;

    private readonly IAudioBackend _backend;
    private readonly MusicClock _clock;
    private readonly SoundVoice[] _voices = new SoundVoice[TrackedVoices];
    private readonly float[] _voiceScales = new float[TrackedVoices];
    private int _voiceCount;

    private AudioClip? _clip;
    private MusicStream? _stream;
    private bool _loop;
    private float _volume = 1f;
    private bool _mute;
    private bool _paused;

    /// <param name="timerSeconds">The clock's timer (seconds); defaults to a Stopwatch.
    /// Unused when the backend reports exact positions.</param>
    public AudioChannel(IAudioBackend backend, Func<double>? timerSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
        _clock = new MusicClock(timerSeconds ?? backend.PositionTimer, exact: backend.ReportsExactPosition);
    }

    public IAudioBackend Backend => _backend;

    /// <summary>The clip that <see cref="Play"/> starts. Changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMusic(); // one-shots are not the clip's
            ReleaseStream();
            _clip = value;
        }
    }

    /// <summary>Whether the clip starts over at its end; takes effect at once when playing.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _clock.Loop = value;
            if (_stream is not null) _backend.SetMusicLooping(_stream, value);
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value > 0 ? (value < 1 ? value : 1) : 0;
            ApplyVolume();
        }
    }

    /// <summary>Playback rate and pitch of the clip (1 as recorded), kept within 0.05..4.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 4f);
            if (_stream is not null) _backend.SetMusicPitch(_stream, _pitch);
        }
    }

    private float _pitch = 1f;

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>The music is sounding: false when stopped, paused or finished.</summary>
    public bool IsPlaying => _stream is not null && !_paused && _backend.IsMusicPlaying(_stream);

    public bool IsPaused => _paused;

    /// <summary>The music clock, in seconds into the clip: advances while playing (muted or not),
    /// stands still while paused, 0 when stopped, the clip length once a non-looping clip is done.</summary>
    public double Time
    {
        get
        {
            SampleClock();
            return _clock.Time;
        }
    }

    /// <summary>Starts the clip from 0 (again, if it was playing).</summary>
    public void Play()
    {
        if (_clip is null)
        {
            Log.Warning("AudioChannel.Play: no clip to play");
            return;
        }
        if (_stream is null || !_stream.IsLoaded) _stream = _backend.LoadMusic(_clip);
        _backend.SetMusicLooping(_stream, _loop);
        _backend.SetMusicVolume(_stream, EffectiveVolume);
        _backend.SetMusicPitch(_stream, _pitch);
        _backend.PlayMusic(_stream);
        _paused = false;
        TakeLatency();
        _clock.Start(_clip.Length, _loop);
    }

    /// <summary>Stops the clip and every one-shot of this channel; the clock goes back to 0.</summary>
    public void Stop()
    {
        StopMusic();
        for (int i = 0; i < _voiceCount; i++) _backend.StopSound(_voices[i]);
        _voiceCount = 0;
    }

    /// <summary>Pauses the clip where it is; one-shots play on.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        SampleClock(); // freeze on the latest report, not the last read
        _backend.PauseMusic(_stream!);
        _clock.Pause();
        _paused = true;
    }

    /// <summary>Resumes a paused clip from where it stood.</summary>
    public void UnPause()
    {
        if (!_paused || _stream is null) return;
        _paused = false;
        _backend.ResumeMusic(_stream);
        _clock.Resume();
    }

    /// <summary>Moves the playing or paused clip to <paramref name="seconds"/>; the clock is there at once.</summary>
    public void Seek(double seconds)
    {
        if (_stream is null || _clock.State is not (MusicClockState.Running or MusicClockState.Paused)) return;
        _backend.SeekMusic(_stream, seconds);
        TakeLatency();
        _clock.Seek(seconds);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever sounds, at the channel's volume
    /// times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        float scale = volumeScale > 0 ? volumeScale : 0;
        var voice = _backend.PlaySound(clip, Math.Min(1f, EffectiveVolume * scale));
        if (voice.IsNone) return;
        Track(voice, scale);
    }

    public void Dispose()
    {
        Stop();
        ReleaseStream();
    }

    /// <summary>The stream the clip plays through, once it has been played.</summary>
    public MusicStream? Stream => _stream;

    private void StopMusic()
    {
        if (_stream is not null) _backend.StopMusic(_stream);
        _paused = false;
        _clock.Stop();
    }

    // A backend learns its buffers as the device runs; the clock takes a new figure only where it
    // starts afresh (a play, a seek), so it never jumps back while it runs.
    private void TakeLatency() => _clock.OutputLatency = _backend.OutputLatency;

    private void SampleClock()
    {
        if (_stream is not null && _clock.IsRunning)
            _clock.Sample(_backend.GetMusicPlayedSeconds(_stream), _backend.IsMusicPlaying(_stream));
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private void ApplyVolume()
    {
        float v = EffectiveVolume;
        if (_stream is not null) _backend.SetMusicVolume(_stream, v);
        for (int i = 0; i < _voiceCount; i++)
            _backend.SetSoundVolume(_voices[i], Math.Min(1f, v * _voiceScales[i]));
    }

    private void Track(SoundVoice voice, float scale)
    {
        // Forget the voices that have finished, then the oldest if still full.
        int kept = 0;
        for (int i = 0; i < _voiceCount; i++)
        {
            if (!_backend.IsSoundPlaying(_voices[i])) continue;
            _voices[kept] = _voices[i];
            _voiceScales[kept] = _voiceScales[i];
            kept++;
        }
        _voiceCount = kept;
        if (_voiceCount == TrackedVoices)
        {
            Array.Copy(_voices, 1, _voices, 0, TrackedVoices - 1);
            Array.Copy(_voiceScales, 1, _voiceScales, 0, TrackedVoices - 1);
            _voiceCount--;
        }
        _voices[_voiceCount] = voice;
        _voiceScales[_voiceCount] = scale;
        _voiceCount++;
    }

    private void ReleaseStream()
    {
        if (_stream is null) return;
        _backend.UnloadMusic(_stream);
        _stream = null;
    }
}
