using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Builds the bytes of small .qoa and .wav files; the audio itself is silence.</summary>
internal static class AudioBytes
{
    /// <summary>A QOA file: header, then frames of up to 5120 samples per channel, sized as a
    /// decoder expects. <paramref name="streamed"/> leaves the total at 0, as streaming writers do.</summary>
    public static byte[] Qoa(int channels, int rate, int samples, bool streamed = false)
    {
        var bytes = new List<byte>();
        bytes.AddRange("qoaf"u8.ToArray());
        bytes.AddRange(U32Be((uint)(streamed ? 0 : samples)));
        for (int done = 0; done < samples; done += 5120)
        {
            int n = Math.Min(5120, samples - done);
            int size = 8 + channels * 16 + (n + 19) / 20 * channels * 8;
            bytes.Add((byte)channels);
            bytes.Add((byte)(rate >> 16));
            bytes.Add((byte)(rate >> 8));
            bytes.Add((byte)rate);
            bytes.Add((byte)(n >> 8));
            bytes.Add((byte)n);
            bytes.Add((byte)(size >> 8));
            bytes.Add((byte)size);
            bytes.AddRange(new byte[size - 8]);
        }
        return [.. bytes];
    }

    /// <summary>A RIFF/WAVE file: optional chunks, then "fmt " and "data" in the order asked.</summary>
    public static byte[] Wav(int channels, int rate, int bits, int frames, int format = 1,
        bool dataFirst = false, bool junkChunk = false, int? blockAlign = null, bool extensible = false)
    {
        int align = blockAlign ?? channels * bits / 8;
        var fmt = new List<byte>();
        fmt.AddRange(U16Le(extensible ? 0xFFFE : format));
        fmt.AddRange(U16Le(channels));
        fmt.AddRange(U32Le((uint)rate));
        fmt.AddRange(U32Le((uint)(rate * align)));
        fmt.AddRange(U16Le(align));
        fmt.AddRange(U16Le(bits));
        if (extensible)
        {
            fmt.AddRange(U16Le(22));
            fmt.AddRange(U16Le(bits));
            fmt.AddRange(U32Le(0));
            fmt.AddRange(U16Le(format)); // the GUID opens with the format code
            fmt.AddRange(new byte[14]);
        }

        var chunks = new List<byte>();
        if (junkChunk) chunks.AddRange(Chunk("LIST", new byte[7])); // odd size: padded
        var data = Chunk("data", new byte[frames * Math.Max(align, 1)]);
        if (dataFirst) chunks.AddRange(data);
        chunks.AddRange(Chunk("fmt ", [.. fmt]));
        if (!dataFirst) chunks.AddRange(data);

        var file = new List<byte>();
        file.AddRange("RIFF"u8.ToArray());
        file.AddRange(U32Le((uint)(4 + chunks.Count)));
        file.AddRange("WAVE"u8.ToArray());
        file.AddRange(chunks);
        return [.. file];
    }

    public static byte[] Chunk(string id, byte[] body)
    {
        var c = new List<byte>();
        c.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
        c.AddRange(U32Le((uint)body.Length));
        c.AddRange(body);
        if (body.Length % 2 == 1) c.Add(0);
        return [.. c];
    }

    public static byte[] U32Be(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); return b; }
    public static byte[] U32Le(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); return b; }
    public static byte[] U16Le(int v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); return b; }
}

/// <summary>A device that plays in real time and reports its position only now and then, at
/// random (seeded) gaps, like a mixer finishing its buffers. Between reports the reported
/// position stands still; a finished song reports 0, as raylib's does.</summary>
internal sealed class FakeDevice(int seed, double length, bool loop, double minGap = 0.010, double maxGap = 0.033)
{
    private readonly Random _rng = new(seed);
    private double _nextReport;

    public double Now { get; private set; }
    public double TruePosition { get; private set; }
    public double Reported { get; private set; }
    public bool Playing { get; private set; }
    public bool Paused { get; set; }
    /// <summary>Output stuck: neither plays nor reports.</summary>
    public bool Stalled { get; set; }
    public double Length => length;
    public bool Loop { get; set; } = loop;

    public void Play()
    {
        TruePosition = Reported = 0;
        Playing = true;
        Paused = false;
    }

    /// <summary>The position moves without the time passing (a seek, or a clock that fell behind).</summary>
    public void Jump(double seconds) => TruePosition += seconds;

    public void Advance(double seconds)
    {
        double end = Now + seconds;
        while (true)
        {
            double next = Math.Min(end, _nextReport);
            Move(next - Now);
            Now = next;
            if (Now >= _nextReport)
            {
                if (Playing && !Paused && !Stalled) Reported = TruePosition;
                _nextReport = Now + minGap + (maxGap - minGap) * _rng.NextDouble();
            }
            if (Now >= end) break;
        }
    }

    private void Move(double dt)
    {
        if (!Playing || Paused || Stalled) return;
        TruePosition += dt;
        if (TruePosition < length) return;
        if (Loop)
        {
            TruePosition -= Math.Floor(TruePosition / length) * length;
        }
        else
        {
            TruePosition = length;
            Playing = false;
            Reported = 0;
        }
    }
}

/// <summary>A backend that is the silent one underneath but reports the position only every
/// other frame, and not as exact: so a channel over it runs on the smoothed clock.</summary>
internal sealed class CoarseBackend(SilentAudioBackend inner) : ForwardingAudioBackend(inner)
{
    private readonly SilentAudioBackend _inner = inner;
    private MusicStream? _last;
    private double _reported;
    private int _frames;

    public CoarseBackend() : this(new SilentAudioBackend()) { }

    public new SilentAudioBackend Inner => _inner;
    public override bool IsDeviceReady => false;
    public override bool ReportsExactPosition => false;

    public double ExactPosition(MusicStream s) => _inner.GetMusicPlayedSeconds(s);

    public override MusicStream LoadMusic(AudioClip clip) => _last = _inner.LoadMusic(clip);
    public override void PlayMusic(MusicStream stream) { _inner.PlayMusic(stream); _reported = 0; }
    public override void StopMusic(MusicStream stream) { _inner.StopMusic(stream); _reported = 0; }
    public override double GetMusicPlayedSeconds(MusicStream stream) => _reported;

    public override void Update(float deltaTime, float unscaledDeltaTime)
    {
        _inner.Update(deltaTime, unscaledDeltaTime);
        if (++_frames % 2 == 0 && _last is not null) _reported = _inner.GetMusicPlayedSeconds(_last);
    }
}
