/*
 * Passes each member of IAudioBackend straight to the wrapped backend, so a derived class
 * overrides a few members and leaves the others alone. The wrapper keeps no playback state of its
 * own. Streams and voices come from the inner backend and belong to it; SteppedAudioBackend, for
 * one, hands out streams whose owner is the silent backend it wraps.
 */
namespace Engine.Audio;

/// <summary>
/// A backend that hands every call to another one; derived backends change only what they mean to
/// (how positions are reported, say) and inherit the rest.
/// </summary>
public abstract class ForwardingAudioBackend(IAudioBackend inner) : IAudioBackend
{
    protected IAudioBackend Inner { get; } = inner;

    public virtual bool IsDeviceReady => Inner.IsDeviceReady;
    public virtual bool ReportsExactPosition => Inner.ReportsExactPosition;
    /// <summary>
    /// The interface gives this member a default body, as it does OutputLatency, SeekMusic and
    /// SetMusicPitch. Without an explicit forward, a call through the wrapper would get that
    /// default instead of the inner backend's answer.
    /// </summary>
    public virtual Func<double>? PositionTimer => Inner.PositionTimer;

    public virtual MusicStream LoadMusic(AudioClip clip) => Inner.LoadMusic(clip);
    public virtual void UnloadMusic(MusicStream stream) => Inner.UnloadMusic(stream);
    public virtual void PlayMusic(MusicStream stream) => Inner.PlayMusic(stream);
    public virtual void StopMusic(MusicStream stream) => Inner.StopMusic(stream);
    public virtual void PauseMusic(MusicStream stream) => Inner.PauseMusic(stream);
    public virtual void ResumeMusic(MusicStream stream) => Inner.ResumeMusic(stream);
    public virtual bool IsMusicPlaying(MusicStream stream) => Inner.IsMusicPlaying(stream);
    public virtual double GetMusicPlayedSeconds(MusicStream stream) => Inner.GetMusicPlayedSeconds(stream);
    public virtual void SeekMusic(MusicStream stream, double seconds) => Inner.SeekMusic(stream, seconds);
    public virtual double OutputLatency => Inner.OutputLatency;
    public virtual void SetMusicVolume(MusicStream stream, float volume) => Inner.SetMusicVolume(stream, volume);
    public virtual void SetMusicLooping(MusicStream stream, bool loop) => Inner.SetMusicLooping(stream, loop);
    public virtual void SetMusicPitch(MusicStream stream, float pitch) => Inner.SetMusicPitch(stream, pitch);
    public virtual void LoadSound(AudioClip clip) => Inner.LoadSound(clip);
    public virtual void UnloadSound(AudioClip clip) => Inner.UnloadSound(clip);
    public virtual SoundVoice PlaySound(AudioClip clip, float volume) => Inner.PlaySound(clip, volume);
    public virtual bool IsSoundPlaying(SoundVoice voice) => Inner.IsSoundPlaying(voice);
    public virtual void SetSoundVolume(SoundVoice voice, float volume) => Inner.SetSoundVolume(voice, volume);
    public virtual void StopSound(SoundVoice voice) => Inner.StopSound(voice);
    /// <summary>
    /// An override has to pass the call on, or the inner backend's time stands still.
    /// </summary>
    public virtual void Update(float deltaTime, float unscaledDeltaTime) => Inner.Update(deltaTime, unscaledDeltaTime);
    /// <summary>
    /// Disposing the wrapper disposes the inner backend too, so an override should still call this.
    /// </summary>
    public virtual void Dispose() => Inner.Dispose();
}
