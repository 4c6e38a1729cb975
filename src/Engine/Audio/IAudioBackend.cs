namespace Engine.Audio;

/// <summary>The audio device as the engine sees it. Music plays through streams (one per
/// <see cref="LoadMusic"/>, decoded as it plays); effects through sounds (decoded once per clip,
/// fired as overlapping one-shot voices). Main thread only. Calls on an unloaded stream or a stale
/// voice do nothing, and queries on them answer "not playing".</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound actually reaches an output device.</summary>
    bool IsDeviceReady { get; }

    /// <summary>True when <see cref="GetMusicPlayedSeconds"/> is the exact position (no device
    /// buffering), so a <see cref="MusicClock"/> can follow it without smoothing.</summary>
    bool ReportsExactPosition { get; }

    /// <summary>The timer a music clock over this backend runs on (seconds); null for the
    /// high-resolution system timer. A simulated device gives its own.</summary>
    Func<double>? PositionTimer => null;

    /// <summary>Opens a stream for the clip, stopped at 0, not looping, volume 1. A clip that cannot
    /// be decoded is logged and still gives a stream that keeps time in silence.</summary>
    MusicStream LoadMusic(AudioClip clip);
    void UnloadMusic(MusicStream stream);

    /// <summary>Starts from 0, whatever the stream was doing.</summary>
    void PlayMusic(MusicStream stream);
    /// <summary>Stops and rewinds to 0.</summary>
    void StopMusic(MusicStream stream);
    void PauseMusic(MusicStream stream);
    void ResumeMusic(MusicStream stream);

    /// <summary>False while paused, stopped, or after a non-looping stream has reached its end.</summary>
    bool IsMusicPlaying(MusicStream stream);

    /// <summary>The position as the device reports it, in seconds: 0 when stopped, frozen while paused,
    /// the clip length once a non-looping stream has ended. A real device reports it in coarse steps.</summary>
    double GetMusicPlayedSeconds(MusicStream stream);

    /// <summary>Moves a playing or paused stream to <paramref name="seconds"/> into its clip. A
    /// backend that can't seek leaves it where it is.</summary>
    void SeekMusic(MusicStream stream, double seconds) { }

    /// <summary>Seconds between the device's reporting a position and that sound reaching the
    /// speaker: what the backend knows of the buffers after its mixer (0 for none).</summary>
    double OutputLatency => 0;

    void SetMusicVolume(MusicStream stream, float volume);
    void SetMusicLooping(MusicStream stream, bool loop);

    /// <summary>Playback rate and pitch together (1 as recorded). A backend that can't shift pitch
    /// plays at 1.</summary>
    void SetMusicPitch(MusicStream stream, float pitch) { }

    /// <summary>Decodes the clip for one-shots. Optional: <see cref="PlaySound"/> loads on first use.</summary>
    void LoadSound(AudioClip clip);
    void UnloadSound(AudioClip clip);

    /// <summary>Plays the clip once at the given volume (0..1), overlapping what is already sounding.
    /// When every voice of the clip is busy the oldest one restarts. Returns a handle to the voice
    /// (<see cref="SoundVoice.None"/> when nothing could play).</summary>
    SoundVoice PlaySound(AudioClip clip, float volume);
    bool IsSoundPlaying(SoundVoice voice);
    void SetSoundVolume(SoundVoice voice, float volume);
    void StopSound(SoundVoice voice);

    /// <summary>Once per frame: feeds streams and advances time. <paramref name="deltaTime"/> is
    /// game time (scaled), <paramref name="unscaledDeltaTime"/> real time.</summary>
    void Update(float deltaTime, float unscaledDeltaTime);
}

/// <summary>A music stream opened by a backend; only that backend can use it.</summary>
public sealed class MusicStream
{
    /// <summary>Made by a backend around its own state for the stream.</summary>
    public MusicStream(IAudioBackend owner, AudioClip clip, object handle)
    {
        Owner = owner;
        Clip = clip;
        BackendHandle = handle;
    }

    public AudioClip Clip { get; }

    public bool IsLoaded => BackendHandle is not null;

    public IAudioBackend Owner { get; }

    /// <summary>The backend's own state for the stream; null once unloaded.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The backend's state when the stream is alive and belongs to <paramref name="backend"/>.</summary>
    public T? HandleFor<T>(IAudioBackend backend) where T : class =>
        ReferenceEquals(Owner, backend) ? BackendHandle as T : null;

    public override string ToString() => Clip.Name;
}

/// <summary>One sounding one-shot. Goes stale when its voice is reused for a later one-shot or
/// its clip is unloaded.</summary>
public readonly struct SoundVoice : IEquatable<SoundVoice>
{
    internal SoundVoice(VoicePool owner, int slot, int generation)
    {
        Owner = owner;
        Slot = slot;
        Generation = generation;
    }

    /// <summary>The pool that handed the voice out (none for <see cref="None"/>).</summary>
    public VoicePool? Owner { get; }
    internal int Slot { get; }
    internal int Generation { get; }

    public static SoundVoice None => default;
    public bool IsNone => Owner is null;

    public bool Equals(SoundVoice other) =>
        ReferenceEquals(Owner, other.Owner) && Slot == other.Slot && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is SoundVoice v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Owner, Slot, Generation);
    public static bool operator ==(SoundVoice a, SoundVoice b) => a.Equals(b);
    public static bool operator !=(SoundVoice a, SoundVoice b) => !a.Equals(b);
}
