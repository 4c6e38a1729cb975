namespace Engine.Audio;

/// <summary>A piece of audio: a file on disk (.qoa or .wav), samples held in memory, or plain
/// silence of a given length. Only the header of a file is read here; the backend decodes it when
/// the clip is first played.</summary>
public sealed class AudioClip
{
    private readonly float[]? _samples;

    private AudioClip(string name, long frameCount, double length, int channels, int sampleRate,
        string? sourcePath, float[]? samples)
    {
        Name = name;
        FrameCount = frameCount;
        Length = length;
        Channels = channels;
        SampleRate = sampleRate;
        SourcePath = sourcePath;
        _samples = samples;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public double Length { get; }

    /// <summary>Samples per channel.</summary>
    public long FrameCount { get; }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Full path of the file the clip streams from; null for in-memory and silent clips.</summary>
    public string? SourcePath { get; }

    /// <summary>Interleaved samples in -1..1 for an in-memory clip; empty otherwise.</summary>
    public ReadOnlyMemory<float> Samples => _samples;

    public bool HasSamples => _samples is not null;

    /// <summary>A clip with neither file nor samples: it plays as silence for its length.</summary>
    public bool IsSilence => SourcePath is null && _samples is null;

    public override string ToString() => Name;

    /// <summary>Reads the header of a .qoa or .wav file. The name defaults to the file name without
    /// extension. Throws <see cref="InvalidDataException"/> for any other type or a corrupt header.</summary>
    public static AudioClip FromFile(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        var info = AudioFileHeader.Read(fullPath);
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(fullPath), info.FrameCount,
            (double)info.FrameCount / info.SampleRate, info.Channels, info.SampleRate, fullPath, null);
    }

    /// <summary>An in-memory clip; the samples are copied, interleaved by channel.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels.", nameof(interleaved));
        long frames = interleaved.Length / channels;
        return new AudioClip(name, frames, (double)frames / sampleRate, channels, sampleRate, null, interleaved.ToArray());
    }

    /// <summary>A clip that plays nothing for <paramref name="lengthSeconds"/>: a stand-in when
    /// there is no content (tests, tools, missing assets).</summary>
    public static AudioClip Silence(string name, double lengthSeconds, int channels = 2, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(lengthSeconds >= 0) || double.IsInfinity(lengthSeconds))
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, "Length must be a finite number of seconds, not negative.");
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        return new AudioClip(name, (long)Math.Round(lengthSeconds * sampleRate), lengthSeconds, channels, sampleRate, null, null);
    }
}
