namespace Engine.Audio;

/// <summary>The voices of one clip's one-shots: a fixed number of slots, so the same clip can
/// overlap itself. A new one-shot takes a free slot or restarts the one that started first.
/// Each start bumps the slot's generation, which turns older handles to that slot stale.</summary>
public abstract class VoicePool
{
    private readonly int[] _generation;
    private readonly long[] _startedAt;
    private long _starts;

    protected VoicePool(object backend, int slots)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slots, 1);
        Backend = backend;
        _generation = new int[slots];
        _startedAt = new long[slots];
    }

    public object Backend { get; }
    public int SlotCount => _generation.Length;
    public bool IsUnloaded { get; private set; }

    public abstract bool IsSlotPlaying(int slot);

    /// <summary>Picks the slot for a new one-shot and hands out its handle.</summary>
    public SoundVoice Start(out int slot)
    {
        slot = -1;
        long oldest = long.MaxValue;
        int oldestSlot = 0;
        for (int i = 0; i < _generation.Length; i++)
        {
            if (!IsSlotPlaying(i)) { slot = i; break; }
            if (_startedAt[i] < oldest) { oldest = _startedAt[i]; oldestSlot = i; }
        }
        if (slot < 0) slot = oldestSlot;
        _generation[slot]++;
        _startedAt[slot] = ++_starts;
        return new SoundVoice(this, slot, _generation[slot]);
    }

    /// <summary>The slot a handle refers to, when the handle is still current.</summary>
    public bool TryGetSlot(SoundVoice voice, out int slot)
    {
        slot = voice.Slot;
        return ReferenceEquals(voice.Owner, this) && !IsUnloaded
            && (uint)slot < (uint)_generation.Length && _generation[slot] == voice.Generation;
    }

    public void MarkUnloaded() => IsUnloaded = true;
}

/// <summary>A music stream that only keeps time: the silent backend's streams, and the raylib
/// backend's stand-in when a clip cannot be decoded.</summary>
public sealed class VirtualStream
{
    public VirtualStream(double length) => Length = length;

    public double Length { get; }
    public double Position { get; private set; }
    public bool Started { get; private set; }
    public bool Paused { get; private set; }
    public bool Looping { get; set; }
    public float Volume { get; set; } = 1f;

    public bool IsPlaying => Started && !Paused;

    public void Play() => PlayFrom(0);

    public void PlayFrom(double position)
    {
        Position = Math.Clamp(position, 0, Length);
        Started = true;
        Paused = false;
    }

    public void Stop()
    {
        Position = 0;
        Started = false;
        Paused = false;
    }

    public void Pause()
    {
        if (Started) Paused = true;
    }

    public void Resume() => Paused = false;

    /// <summary>Moves a started stream, playing or paused, to <paramref name="position"/>.</summary>
    public void Seek(double position)
    {
        if (Started) Position = Math.Clamp(double.IsFinite(position) ? position : 0, 0, Length);
    }

    public void Advance(double seconds)
    {
        if (!IsPlaying || !(seconds > 0)) return;
        Position += seconds;
        if (Position < Length) return;
        if (Looping && Length > 0)
        {
            Position -= Math.Floor(Position / Length) * Length;
        }
        else
        {
            // A finished song rests on its last instant.
            Position = Length;
            Started = false;
        }
    }
}
