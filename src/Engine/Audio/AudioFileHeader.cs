/*
 * Turns the headers of a QOA or WAV file into a frame count, channel count and sample rate, from
 * which a clip gets its length before anything is decoded. Read opens the file and hands the
 * stream to one of two parsers, which return an Info only after checking the fields it is built
 * from. The QOA side steps from frame to frame and the WAV side from chunk to chunk, both by
 * setting the stream's position from sizes they have read. Malformed content ends in an
 * InvalidDataException made by Corrupt, while a failure to open the file surfaces as its own
 * exception. No state outlives a call.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Reads length, channels and rate from the header of a .qoa or .wav file without
/// decoding any audio. The backend picks its decoder by extension, so the extension decides.</summary>
internal static class AudioFileHeader
{
    /// <summary>
    /// FrameCount is per channel, so dividing it by SampleRate gives seconds; the parsers let no
    /// rate below 1 through.
    /// </summary>
    internal readonly record struct Info(long FrameCount, int Channels, int SampleRate);

    private const int QoaFrameSamples = 5120; // 256 slices of 20 samples
    private const int QoaMaxChannels = 8;

    // Header, then per channel a 16-byte predictor state and one 8-byte slice per 20 samples.
    private static int QoaFrameSize(int channels, int samples) => 8 + channels * 16 + (samples + 19) / 20 * channels * 8;

    /// <summary>
    /// The extension is checked before the file is opened, so an unsupported type is reported as
    /// such even when the path doesn't exist.
    /// </summary>
    public static Info Read(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext != ".qoa" && ext != ".wav")
            throw new InvalidDataException($"{path}: unsupported audio file type '{ext}' (expected .qoa or .wav).");

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        return ext == ".qoa" ? ReadQoa(file, path) : ReadWav(file, path);
    }

    private static Info ReadQoa(Stream file, string path)
    {
        Span<byte> head = stackalloc byte[8];
        if (!TryReadExactly(file, head) || !head[..4].SequenceEqual("qoaf"u8))
            throw Corrupt(path, "not a QOA file (no 'qoaf' header)");
        uint samples = BinaryPrimitives.ReadUInt32BigEndian(head[4..]);

        // The file header holds only the sample total; channels and rate come from the first
        // frame, so even a fixed-length file needs one frame read.
        var first = ReadQoaFrame(file, path, 8);
        if (samples != 0)
        {
            // A fixed-length file: every frame but the last is full.
            long expectedFirst = Math.Min(samples, QoaFrameSamples);
            if (first.Samples != expectedFirst)
                throw Corrupt(path, $"first QOA frame holds {first.Samples} samples, the header promises {samples}");
            // Frame sizes follow from the total, so a short file is one cut off.
            long fullFrames = samples / QoaFrameSamples;
            int rest = (int)(samples % QoaFrameSamples);
            // For 12000 stereo samples: two full frames of 4136 bytes, then 1760 samples in 88
            // slices per channel, 1448 bytes, so 8 + 8272 + 1448 = 9728. Only a shorter file is
            // rejected; extra bytes at the end pass.
            long expectedLength = 8 + fullFrames * QoaFrameSize(first.Channels, QoaFrameSamples)
                + (rest > 0 ? QoaFrameSize(first.Channels, rest) : 0);
            if (file.Length < expectedLength)
                throw Corrupt(path, $"QOA data is cut off: {file.Length} bytes, {expectedLength} expected");
            return new Info(samples, first.Channels, first.Rate);
        }

        // A streamed file leaves the total at 0: add up the frames.
        long total = first.Samples;
        long pos = 8 + first.Size;
        // A frame that passes its checks is at least 32 bytes, so the position always advances.
        // Bytes left after the last frame are read as another frame and rejected if they don't
        // form one.
        while (pos < file.Length)
        {
            var f = ReadQoaFrame(file, path, pos);
            if (f.Channels != first.Channels || f.Rate != first.Rate)
                throw Corrupt(path, $"QOA frame at byte {pos} changes the channel count or sample rate");
            total += f.Samples;
            pos += f.Size;
        }
        return new Info(total, first.Channels, first.Rate);
    }

    private readonly record struct QoaFrame(int Channels, int Rate, int Samples, int Size);

    /// <summary>
    /// Seeks to pos itself, so callers needn't leave the stream anywhere in particular.
    /// </summary>
    private static QoaFrame ReadQoaFrame(Stream file, string path, long pos)
    {
        Span<byte> h = stackalloc byte[8];
        file.Position = pos;
        if (!TryReadExactly(file, h))
            throw Corrupt(path, $"QOA data is cut off: no frame header at byte {pos}");
        int channels = h[0];
        // 24 bits, high byte first: 00 AC 44 is 44100.
        int rate = (h[1] << 16) | (h[2] << 8) | h[3];
        int samples = BinaryPrimitives.ReadUInt16BigEndian(h[4..]);
        int size = BinaryPrimitives.ReadUInt16BigEndian(h[6..]);
        if (channels is < 1 or > QoaMaxChannels)
            throw Corrupt(path, $"QOA frame at byte {pos} has {channels} channels");
        if (rate == 0)
            throw Corrupt(path, $"QOA frame at byte {pos} has sample rate 0");
        if (samples is < 1 or > QoaFrameSamples)
            throw Corrupt(path, $"QOA frame at byte {pos} holds {samples} samples");
        // The size must match the layout exactly, since the streamed walk steps by it and a wrong
        // one would land inside audio data.
        int expectedSize = QoaFrameSize(channels, samples);
        if (size != expectedSize)
            throw Corrupt(path, $"QOA frame at byte {pos} is {size} bytes, {expectedSize} expected");
        if (pos + size > file.Length)
            throw Corrupt(path, $"QOA data is cut off: frame at byte {pos} runs past the end of the file");
        return new QoaFrame(channels, rate, samples, size);
    }

    private const ushort WavPcm = 1, WavFloat = 3, WavExtensible = 0xFFFE;

    private static Info ReadWav(Stream file, string path)
    {
        Span<byte> head = stackalloc byte[12];
        if (!TryReadExactly(file, head) || !head[..4].SequenceEqual("RIFF"u8) || !head[8..].SequenceEqual("WAVE"u8))
            throw Corrupt(path, "not a WAV file (no RIFF/WAVE header)");

        bool haveFmt = false;
        long dataSize = -1;
        int format = 0, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        long pos = 12;
        // Chunks may come in either order, and others are skipped; the walk ends once both are
        // found or no full chunk header is left.
        while (!(haveFmt && dataSize >= 0))
        {
            file.Position = pos;
            if (!TryReadExactly(file, chunk)) break;
            // Held as a long so that adding an unsigned 32-bit size to a position can't overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = pos + 8;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + size > file.Length)
                    throw Corrupt(path, "WAV format chunk is cut off");
                var f = fmt[..(int)Math.Min(size, 40)];
                if (!TryReadExactly(file, f))
                    throw Corrupt(path, "WAV format chunk is cut off");
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped before the cast, which could otherwise turn a huge rate negative.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // Extensible: the real format code opens the sub-format GUID.
                if (format == WavExtensible && f.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFmt = true;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // Writers that stream often leave the size open; trust the file instead.
                dataSize = Math.Min(size, Math.Max(0, file.Length - body));
            }
            // Chunks are padded to an even length: a 7-byte body takes 8 bytes, though its size
            // says 7.
            pos = body + size + (size & 1);
        }

        if (!haveFmt) throw Corrupt(path, "WAV file has no format chunk");
        if (dataSize < 0) throw Corrupt(path, "WAV file has no data chunk");
        if (format != WavPcm && format != WavFloat)
            throw Corrupt(path, $"WAV sample format {format} is not PCM or float");
        if (channels < 1) throw Corrupt(path, "WAV file has no channels");
        if (rate < 1) throw Corrupt(path, "WAV sample rate is 0");
        bool bitsOk = format == WavPcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!bitsOk) throw Corrupt(path, $"WAV file has {bits} bits per sample");
        // Stereo 16-bit gives 2 * 16 / 8 = 4. With channels and bits already checked, a match also
        // means the division below never sees zero.
        if (blockAlign != channels * bits / 8)
            throw Corrupt(path, $"WAV block size {blockAlign} does not match {channels} channels of {bits} bits");
        // Whole blocks only: 10 bytes of 4-byte blocks count as 2 frames.
        return new Info(dataSize / blockAlign, channels, rate);
    }

    /// <summary>
    /// Returns false when the stream ends early instead of throwing, so the caller decides: mostly
    /// a corrupt-file error, but for a chunk header just the end of the walk.
    /// </summary>
    private static bool TryReadExactly(Stream s, Span<byte> buffer)
    {
        int read = s.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return read == buffer.Length;
    }

    private static InvalidDataException Corrupt(string path, string what) => new($"{path}: {what}.");
}
