using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Audio through raylib's device. Music is streamed (decoded a buffer at a time, fed by
/// <see cref="Update"/>); effects are loaded whole, with a few aliases per clip so one clip can
/// overlap itself. Anything raylib cannot load still gets a stream that keeps time in silence, so
/// the game's clock never depends on a file decoding. Create it with <see cref="TryCreate"/>.</summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer half: big enough to ride out a long frame (4096 is about
    /// 90 ms at 44.1 kHz). The reported position moves with the mixer, not with this size.</summary>
    public const int DefaultMusicBufferFrames = 4096;
    public const int DefaultVoicesPerClip = 8;

    private readonly int _musicBufferFrames;
    private readonly int _voicesPerClip;
    private readonly List<MusicStream> _streams = [];
    private readonly Dictionary<AudioClip, RaylibSounds> _sounds = new(ReferenceEqualityComparer.Instance);
    private bool _open = true;

    private RaylibAudioBackend(int musicBufferFrames, int voicesPerClip)
    {
        _musicBufferFrames = musicBufferFrames;
        _voicesPerClip = voicesPerClip;
    }

    /// <summary>Opens the audio device; null (logged) when there is none or raylib cannot be loaded.</summary>
    public static RaylibAudioBackend? TryCreate(int musicBufferFrames = DefaultMusicBufferFrames,
        int voicesPerClip = DefaultVoicesPerClip)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(musicBufferFrames, 256);
        ArgumentOutOfRangeException.ThrowIfLessThan(voicesPerClip, 1);
        try
        {
            RaylibLog.Install();
            if (!RL.IsAudioDeviceReady()) _opened = RaylibLog.Keeping(() => RaylibLog.Quietly(RL.InitAudioDevice));
            if (!RL.IsAudioDeviceReady())
            {
                // Said once by the app, where it can say it; this is for the log file.
                Log.Info("Audio: no audio device could be opened; sound is off");
                return null;
            }
            RL.SetAudioStreamBufferSizeDefault(musicBufferFrames);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Audio: raylib is not available (" + ex.Message + "); sound is off");
            return null;
        }
        var backend = new RaylibAudioBackend(musicBufferFrames, voicesPerClip);
        backend._latency.Read(_opened);
        return backend;
    }

    // What raylib said when it last opened the device (it stays open until a backend is disposed).
    private static List<string> _opened = [];

    private readonly DeviceLatency _latency = new();

    /// <summary>The wait in the device's buffers between the mixer and the speaker, as far as it is known (<see cref="DeviceLatency"/>).</summary>
    public double OutputLatency => _latency.Seconds;

    /// <summary>The raylib backend when a device opens, otherwise the silent one.</summary>
    public static IAudioBackend CreateOrSilent() => (IAudioBackend?)TryCreate() ?? new SilentAudioBackend();

    public bool IsDeviceReady => _open && RL.IsAudioDeviceReady();
    public bool ReportsExactPosition => false;

    public MusicStream LoadMusic(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var state = new RaylibStream(clip.Length);
        if (_open && !clip.IsSilence) OpenMusic(clip, state);
        var stream = new MusicStream(this, clip, state);
        _streams.Add(stream);
        return stream;
    }

    public void UnloadMusic(MusicStream stream)
    {
        var s = Get(stream);
        if (s is null) return;
        CloseMusic(s);
        stream.BackendHandle = null;
        _streams.Remove(stream);
    }

    public void PlayMusic(MusicStream stream)
    {
        var s = Get(stream);
        if (s is null) return;
        s.Timekeeper.Looping = s.Looping;
        if (s.HasMusic)
        {
            // Stop rewinds the decoder; play alone would carry on from where it was.
            RL.StopMusicStream(s.Music);
            s.Music.Looping = s.Looping;
            RL.SetMusicVolume(s.Music, s.Volume);
            RL.SetMusicPitch(s.Music, s.Pitch);
            RL.PlayMusicStream(s.Music);
            s.Started = true;
            s.Paused = false;
            s.OnTimekeeper = false;
            s.Timekeeper.Stop();
        }
        else
        {
            s.Timekeeper.Play();
        }
    }

    public void StopMusic(MusicStream stream)
    {
        var s = Get(stream);
        if (s is null) return;
        if (s.HasMusic) RL.StopMusicStream(s.Music);
        s.Started = false;
        s.Paused = false;
        s.OnTimekeeper = !s.HasMusic;
        s.Timekeeper.Stop();
    }

    public void PauseMusic(MusicStream stream)
    {
        var s = Get(stream);
        if (s is null) return;
        if (s.OnTimekeeper) s.Timekeeper.Pause();
        else if (s.Started && !s.Paused)
        {
            RL.PauseMusicStream(s.Music);
            s.Paused = true;
        }
    }

    public void ResumeMusic(MusicStream stream)
    {
        var s = Get(stream);
        if (s is null) return;
        if (s.OnTimekeeper) s.Timekeeper.Resume();
        else if (s.Started && s.Paused)
        {
            RL.ResumeMusicStream(s.Music);
            s.Paused = false;
        }
    }

    public bool IsMusicPlaying(MusicStream stream)
    {
        var s = Get(stream);
        if (s is null) return false;
        return s.OnTimekeeper ? s.Timekeeper.IsPlaying : s.Started && !s.Paused;
    }

    public double GetMusicPlayedSeconds(MusicStream stream)
    {
        var s = Get(stream);
        if (s is null) return 0;
        if (s.OnTimekeeper) return s.Timekeeper.Position;
        return s.Started ? RL.GetMusicTimePlayed(s.Music) : 0;
    }

    public void SeekMusic(MusicStream stream, double seconds)
    {
        var s = Get(stream);
        if (s is null) return;
        if (s.OnTimekeeper) s.Timekeeper.Seek(seconds);
        else if (s.Started)
        {
            RL.SeekMusicStream(s.Music, (float)Math.Clamp(seconds, 0, stream.Clip.Length));
            s.LastReported = RL.GetMusicTimePlayed(s.Music);
        }
    }

    public void SetMusicVolume(MusicStream stream, float volume)
    {
        var s = Get(stream);
        if (s is null) return;
        s.Volume = Clamp01(volume);
        if (s.HasMusic) RL.SetMusicVolume(s.Music, s.Volume);
    }

    public void SetMusicPitch(MusicStream stream, float pitch)
    {
        var s = Get(stream);
        if (s is null) return;
        s.Pitch = pitch;
        if (s.HasMusic) RL.SetMusicPitch(s.Music, pitch);
    }

    public void SetMusicLooping(MusicStream stream, bool loop)
    {
        var s = Get(stream);
        if (s is null) return;
        s.Looping = loop;
        s.Music.Looping = loop;
        s.Timekeeper.Looping = loop;
    }

    public void LoadSound(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        GetOrLoadSounds(clip);
    }

    public void UnloadSound(AudioClip clip)
    {
        if (clip is null || !_sounds.Remove(clip, out var sounds)) return;
        CloseSounds(sounds);
    }

    public SoundVoice PlaySound(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_open) return SoundVoice.None;
        var sounds = GetOrLoadSounds(clip);
        if (!sounds.Valid) return SoundVoice.None;
        var voice = sounds.Start(out int slot);
        var sound = sounds.Voices[slot];
        RL.SetSoundVolume(sound, Clamp01(volume));
        RL.PlaySound(sound); // restarts a reused voice
        return voice;
    }

    public bool IsSoundPlaying(SoundVoice voice) =>
        TryGetVoice(voice, out var sounds, out int slot) && sounds.IsSlotPlaying(slot);

    public void SetSoundVolume(SoundVoice voice, float volume)
    {
        if (TryGetVoice(voice, out var sounds, out int slot))
            RL.SetSoundVolume(sounds.Voices[slot], Clamp01(volume));
    }

    public void StopSound(SoundVoice voice)
    {
        if (TryGetVoice(voice, out var sounds, out int slot))
            RL.StopSound(sounds.Voices[slot]);
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        // Streams without music (and every stream once closed) only keep time: no raylib calls.
        for (int i = 0; i < _streams.Count; i++)
        {
            if (_streams[i].BackendHandle is not RaylibStream s) continue;
            if (s.OnTimekeeper)
            {
                // The device plays in real time, and so does its stand-in.
                s.Timekeeper.Advance(unscaledDeltaTime);
                continue;
            }
            if (!s.Started || s.Paused) continue;
            var reported = RL.GetMusicTimePlayed(s.Music);
            if (s.Pitch > 0) _latency.Moved(s.LastReported / s.Pitch, reported / s.Pitch);
            s.LastReported = reported;
            s.Music.Looping = s.Looping;
            RL.UpdateMusicStream(s.Music);
            if (!RL.IsMusicStreamPlaying(s.Music))
            {
                // Raylib stops a song once its last buffer is queued, before that buffer has
                // played: keep time over the tail so the song ends at its length.
                s.Started = false;
                s.OnTimekeeper = true;
                s.Timekeeper.Looping = s.Looping;
                s.Timekeeper.PlayFrom(s.LastReported);
            }
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var stream in _streams)
        {
            if (stream.BackendHandle is RaylibStream s) CloseMusic(s);
            stream.BackendHandle = null;
        }
        _streams.Clear();
        foreach (var sounds in _sounds.Values) CloseSounds(sounds);
        _sounds.Clear();
        _open = false;
        if (RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
    }

    private RaylibStream? Get(MusicStream stream) => stream?.HandleFor<RaylibStream>(this);

    private unsafe void OpenMusic(AudioClip clip, RaylibStream s)
    {
        RL.SetAudioStreamBufferSizeDefault(_musicBufferFrames);
        Music music;
        if (clip.SourcePath is { } path)
        {
            music = RL.LoadMusicStream(path);
        }
        else
        {
            // Raylib streams from memory it does not copy: keep a WAV image alive beside the music.
            s.Memory = EncodeWav(clip, out int size);
            if (s.Memory == 0)
            {
                Log.Warning("Audio: music '" + clip.Name + "' is too long to stream from memory; it will play silently");
                return;
            }
            fixed (byte* type = ".wav\0"u8)
                music = RL.LoadMusicStreamFromMemory((sbyte*)type, (byte*)s.Memory, size);
        }
        if (!RL.IsMusicValid(music))
        {
            Log.Warning("Audio: could not load music '" + clip.Name + "'; it will play silently");
            FreeMemory(s);
            return;
        }
        s.Music = music;
        s.Music.Looping = false;
        s.HasMusic = true;
        s.OnTimekeeper = false;
    }

    private static void CloseMusic(RaylibStream s)
    {
        if (s.HasMusic)
        {
            RL.StopMusicStream(s.Music);
            RL.UnloadMusicStream(s.Music);
            s.HasMusic = false;
        }
        FreeMemory(s);
        s.Started = false;
        s.OnTimekeeper = true;
        s.Timekeeper.Stop();
    }

    private static unsafe void FreeMemory(RaylibStream s)
    {
        if (s.Memory == 0) return;
        NativeMemory.Free((void*)s.Memory);
        s.Memory = 0;
    }

    private RaylibSounds GetOrLoadSounds(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sounds)) return sounds;
        sounds = new RaylibSounds(this, _voicesPerClip);
        // A clip that fails is remembered as failed: one warning, no retry on every play.
        if (_open && !clip.IsSilence) OpenSounds(clip, sounds);
        _sounds.Add(clip, sounds);
        return sounds;
    }

    private static unsafe void OpenSounds(AudioClip clip, RaylibSounds sounds)
    {
        Sound sound;
        if (clip.SourcePath is { } path)
        {
            sound = RL.LoadSound(path);
        }
        else
        {
            fixed (float* data = clip.Samples.Span)
            {
                var wave = new Wave
                {
                    // Named after samples in the binding, read as frames by raylib.
                    SampleCount = (uint)clip.FrameCount,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                sound = RL.LoadSoundFromWave(wave); // copies the samples
            }
        }
        if (!RL.IsSoundValid(sound))
        {
            Log.Warning("Audio: could not load sound '" + clip.Name + "'; it will not be heard");
            return;
        }
        sounds.Voices[0] = sound;
        for (int i = 1; i < sounds.Voices.Length; i++) sounds.Voices[i] = RL.LoadSoundAlias(sound);
        sounds.Valid = true;
    }

    private static void CloseSounds(RaylibSounds sounds)
    {
        sounds.MarkUnloaded();
        if (!sounds.Valid) return;
        sounds.Valid = false;
        for (int i = 1; i < sounds.Voices.Length; i++)
        {
            RL.StopSound(sounds.Voices[i]);
            RL.UnloadSoundAlias(sounds.Voices[i]);
        }
        RL.StopSound(sounds.Voices[0]);
        RL.UnloadSound(sounds.Voices[0]);
    }

    private bool TryGetVoice(SoundVoice voice, out RaylibSounds sounds, out int slot)
    {
        if (voice.Owner is RaylibSounds s && ReferenceEquals(s.Backend, this) && s.Valid && s.TryGetSlot(voice, out slot))
        {
            sounds = s;
            return true;
        }
        sounds = null!;
        slot = -1;
        return false;
    }

    /// <summary>A 16-bit PCM WAV image of an in-memory clip, in native memory the caller frees;
    /// 0 when it would not fit a WAV file.</summary>
    private static unsafe nint EncodeWav(AudioClip clip, out int size)
    {
        var samples = clip.Samples.Span;
        long dataBytes = (long)samples.Length * 2;
        if (dataBytes > int.MaxValue - 44)
        {
            size = 0;
            return 0;
        }
        size = 44 + (int)dataBytes;
        var mem = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(mem, size);
        int channels = clip.Channels, rate = clip.SampleRate;
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], size - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], (int)dataBytes);
        var pcm = span[44..];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], (short)MathF.Round(v * short.MaxValue));
        }
        return (nint)mem;
    }

    private static float Clamp01(float v) => v > 0 ? (v < 1 ? v : 1) : 0;

    private sealed class RaylibStream(double length)
    {
        public Music Music;
        public bool HasMusic;
        public nint Memory;
        public bool Started;
        public bool Paused;
        public bool Looping;
        public float Volume = 1f;
        public float Pitch = 1f;
        public double LastReported;

        /// <summary>Keeps time when there is no music to ask: a clip that did not load, or the
        /// tail after raylib stopped a finished song. <see cref="OnTimekeeper"/> says which rules.</summary>
        public readonly VirtualStream Timekeeper = new(length);
        public bool OnTimekeeper = true;
    }

    private sealed class RaylibSounds(RaylibAudioBackend backend, int slots) : VoicePool(backend, slots)
    {
        public readonly Sound[] Voices = new Sound[slots];
        public bool Valid;

        public override bool IsSlotPlaying(int slot) => Valid && !IsUnloaded && RL.IsSoundPlaying(Voices[slot]);
    }
}
