/*
 * Simulates playback in memory: each music stream carries a VirtualStream, and each clip's
 * one-shots share a SilentSounds pool of countdowns, made on first use. Update moves all of them
 * on, so nothing progresses between calls. Public methods first resolve a stream or voice through
 * Get or TryGetVoice, which turn away foreign or unloaded ones, so such calls do nothing or return
 * a neutral value. Pitch is not handled here, so the interface's empty default applies.
 */
namespace Engine.Audio;

/// <summary>A backend without a device: it keeps every state a real one has, and streams and
/// one-shots advance by exactly the game delta handed to <see cref="Update"/>. Used by tests and
/// whenever no audio device can be opened. Positions are exact, so a clock follows them as they are.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<MusicStream> _streams = [];
    /// <summary>
    /// Keyed by reference, so two separate AudioClip objects get separate pools even if they
    /// compare equal.
    /// </summary>
    private readonly Dictionary<AudioClip, SilentSounds> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds the same pools as the dictionary, for walking by index; loading, unloading and
    /// disposing must change both together.
    /// </summary>
    private readonly List<SilentSounds> _soundList = [];
    private readonly int _voicesPerClip;

    /// <summary>
    /// PlaySound writes to a slot on every call, so a pool needs at least one.
    /// </summary>
    public SilentAudioBackend(int voicesPerClip = 8)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(voicesPerClip, 1);
        _voicesPerClip = voicesPerClip;
    }

    /// <summary>Raised for every one-shot started, with its device volume.</summary>
    public event Action<AudioClip, float>? SoundPlayed;

    public bool IsDeviceReady => false;
    public bool ReportsExactPosition => true;

    public int LoadedMusicCount => _streams.Count;

    /// <summary>One-shots still sounding, over all clips.</summary>
    public int PlayingSoundCount
    {
        get
        {
            int n = 0;
            foreach (var s in _soundList)
                for (int i = 0; i < s.SlotCount; i++)
                    if (s.IsSlotPlaying(i)) n++;
            return n;
        }
    }

    /// <summary>The device volumes of the one-shots still sounding, in no particular order.</summary>
    public float[] GetPlayingSoundVolumes()
    {
        // One-shots playing at volume 0 are included, since sounding depends on the time left and
        // not on loudness.
        var volumes = new List<float>();
        foreach (var s in _soundList)
            for (int i = 0; i < s.SlotCount; i++)
                if (s.IsSlotPlaying(i)) volumes.Add(s.Volume[i]);
        return [.. volumes];
    }

    /// <summary>The device volume of a stream (after mute); 0 for an unloaded one.</summary>
    public float GetMusicVolume(MusicStream stream) => Get(stream)?.Volume ?? 0f;

    /// <summary>The device volume of a voice; 0 when it is not sounding.</summary>
    public float GetSoundVolume(SoundVoice voice) =>
        voice.Owner is SilentSounds s && s.Backend == this && s.TryGetSlot(voice, out int slot) && s.IsSlotPlaying(slot)
            ? s.Volume[slot] : 0f;

    public MusicStream LoadMusic(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var stream = new MusicStream(this, clip, new VirtualStream(clip.Length));
        _streams.Add(stream);
        return stream;
    }

    public void UnloadMusic(MusicStream stream)
    {
        // Covers null, another backend's stream and a second unload alike.
        if (Get(stream) is null) return;
        // The caller may still hold the stream; clearing its handle makes later calls on it
        // resolve to null in Get.
        stream.BackendHandle = null;
        _streams.Remove(stream);
    }

    public void PlayMusic(MusicStream stream) => Get(stream)?.Play();
    public void StopMusic(MusicStream stream) => Get(stream)?.Stop();
    public void PauseMusic(MusicStream stream) => Get(stream)?.Pause();
    public void ResumeMusic(MusicStream stream) => Get(stream)?.Resume();
    public bool IsMusicPlaying(MusicStream stream) => Get(stream)?.IsPlaying ?? false;
    public void SeekMusic(MusicStream stream, double seconds) => Get(stream)?.Seek(seconds);
    public double GetMusicPlayedSeconds(MusicStream stream) => Get(stream)?.Position ?? 0;

    public void SetMusicVolume(MusicStream stream, float volume)
    {
        var s = Get(stream);
        if (s is not null) s.Volume = Clamp01(volume);
    }

    public void SetMusicLooping(MusicStream stream, bool loop)
    {
        var s = Get(stream);
        if (s is not null) s.Looping = loop;
    }

    public void LoadSound(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        GetOrLoadSounds(clip);
    }

    public void UnloadSound(AudioClip clip)
    {
        // Dictionary.Remove throws on a null key, so null is tested first.
        if (clip is null || !_sounds.Remove(clip, out var s)) return;
        // Voices already handed out still refer to this pool, so dropping it from the collections
        // alone would not reach them.
        s.MarkUnloaded();
        _soundList.Remove(s);
    }

    public SoundVoice PlaySound(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var sounds = GetOrLoadSounds(clip);
        // Start picks the slot and makes the handle; the time and volume written next overwrite
        // whatever the slot held before. A clip of length 0 gives a voice that never counts as
        // playing.
        var voice = sounds.Start(out int slot);
        volume = Clamp01(volume);
        sounds.Remaining[slot] = clip.Length;
        sounds.Volume[slot] = volume;
        // Raised after the slot is filled in, so a handler that queries this backend already sees
        // the new one-shot. The volume passed is the clamped one.
        SoundPlayed?.Invoke(clip, volume);
        return voice;
    }

    public bool IsSoundPlaying(SoundVoice voice) =>
        TryGetVoice(voice, out var s, out int slot) && s.IsSlotPlaying(slot);

    public void SetSoundVolume(SoundVoice voice, float volume)
    {
        if (TryGetVoice(voice, out var s, out int slot)) s.Volume[slot] = Clamp01(volume);
    }

    public void StopSound(SoundVoice voice)
    {
        // Zero time left is what "not playing" means here, so no other flag needs changing.
        if (TryGetVoice(voice, out var s, out int slot)) s.Remaining[slot] = 0;
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        // Scaled game time drives everything and the unscaled delta is ignored, so a game time
        // scale of 0 freezes playback.
        double dt = deltaTime;
        for (int i = 0; i < _streams.Count; i++)
            (_streams[i].BackendHandle as VirtualStream)?.Advance(dt);
        // Written as a negation so that NaN returns as well as zero and negative deltas; a
        // negative one would otherwise lengthen the countdowns. The streams above have been given
        // the delta in every case.
        if (!(dt > 0)) return;
        for (int i = 0; i < _soundList.Count; i++)
        {
            var remaining = _soundList[i].Remaining;
            // Stops at 0: with 0.010 s left and a delta of 0.016, the slot ends at 0 and not at
            // -0.006. Finished slots are skipped.
            for (int v = 0; v < remaining.Length; v++)
                if (remaining[v] > 0) remaining[v] = Math.Max(0, remaining[v] - dt);
        }
    }

    public void Dispose()
    {
        // Handles are cleared before the list is emptied, because callers may keep their streams.
        // A second call finds empty collections and does nothing.
        foreach (var s in _streams) s.BackendHandle = null;
        _streams.Clear();
        foreach (var s in _soundList) s.MarkUnloaded();
        _soundList.Clear();
        _sounds.Clear();
    }

    /// <summary>
    /// Gives null for a null stream, one owned by another backend, or one already unloaded; callers
    /// rely on this instead of checking themselves.
    /// </summary>
    private VirtualStream? Get(MusicStream stream) =>
        stream?.HandleFor<VirtualStream>(this);

    private SilentSounds GetOrLoadSounds(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var s))
        {
            s = new SilentSounds(this, _voicesPerClip);
            _sounds.Add(clip, s);
            _soundList.Add(s);
        }
        return s;
    }

    /// <summary>
    /// The backend comparison matters because another SilentAudioBackend uses the same pool type.
    /// SoundVoice.None has no owner and fails the first test. On false, sounds is null and slot is
    /// -1, so neither may be used.
    /// </summary>
    private bool TryGetVoice(SoundVoice voice, out SilentSounds sounds, out int slot)
    {
        if (voice.Owner is SilentSounds s && s.Backend == this && s.TryGetSlot(voice, out slot))
        {
            sounds = s;
            return true;
        }
        sounds = null!;
        slot = -1;
        return false;
    }

    /// <summary>
    /// NaN fails the first comparison and becomes 0; 1.5 becomes 1 and -0.2 becomes 0.
    /// </summary>
    private static float Clamp01(float v) => v > 0 ? (v < 1 ? v : 1) : 0;

    /// <summary>
    /// The two arrays run in parallel, indexed by slot: seconds left and device volume. Volume
    /// keeps its old value after a one-shot ends, so readers check IsSlotPlaying first.
    /// </summary>
    private sealed class SilentSounds(SilentAudioBackend backend, int slots) : VoicePool(backend, slots)
    {
        public readonly double[] Remaining = new double[slots];
        public readonly float[] Volume = new float[slots];

        public override bool IsSlotPlaying(int slot) => Remaining[slot] > 0;
    }
}
