namespace Engine.Audio;

/// <summary>The audio device the scene's sources play through; the host installs it.</summary>
public static class AudioSystem
{
    private static IAudioBackend _backend = new SilentAudioBackend();

    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Once per frame, before the components update, so this frame reads fresh clocks.</summary>
    internal static void Update() => _backend.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    static AudioSystem() => RunReset.Register(static () => _backend = new SilentAudioBackend());
}

/// <summary>A playback source on an object: a clip played as music with its clock, and one-shots.</summary>
public sealed class AudioSource : Component
{
    private AudioChannel? _channel;

    private AudioChannel Channel => _channel ??= new AudioChannel(AudioSystem.Backend);

    public AudioClip? Clip
    {
        get => Channel.Clip;
        set => Channel.Clip = value;
    }

    public bool Loop
    {
        get => Channel.Loop;
        set => Channel.Loop = value;
    }

    public float Volume
    {
        get => Channel.Volume;
        set => Channel.Volume = value;
    }

    /// <summary>Playback rate and pitch (1 as recorded).</summary>
    public float Pitch
    {
        get => Channel.Pitch;
        set => Channel.Pitch = value;
    }

    public bool Mute
    {
        get => Channel.Mute;
        set => Channel.Mute = value;
    }

    public bool IsPlaying => Channel.IsPlaying;
    public bool IsPaused => Channel.IsPaused;

    /// <summary>Play position of the clip in seconds; smooth, never backwards while playing.</summary>
    public float Time => (float)Channel.Time;

    public void Play() => Channel.Play();
    public void Stop() => Channel.Stop();
    public void Pause() => Channel.Pause();
    public void UnPause() => Channel.UnPause();
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => Channel.PlayOneShot(clip, volumeScale);

    protected override void OnDestroy()
    {
        _channel?.Dispose();
        _channel = null;
    }
}
