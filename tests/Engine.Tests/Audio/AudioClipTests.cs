/*
 * Checks how audio clips are made from files, from samples in memory and as plain silence. The
 * file tests take bytes built by AudioBytes, write them to a temporary folder and load them by
 * path, because the loader goes by the file's extension as well as its content. One table holds
 * good files with the numbers expected from them, the other damaged files with a fragment of the
 * expected error message. Each test case gets its own instance and so its own folder, deleted when
 * the case ends.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("audioclip-").FullName;

    /// <summary>
    /// The folder still holds the written files, so the delete has to be recursive. On Windows it
    /// would fail if loading had left a file open.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string fileName, byte[] bytes)
    {
        var path = Path.Combine(_dir, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The sizes cover a part-filled last frame (5120 × 2 + 333 = 10573 samples in three frames).
    /// The streamed file has 0 as its total, so its 15367 samples must be counted from the frames.
    /// Among the .wav rows, one is extensible, with the format code 3 inside the extension, one has
    /// its data before the format chunk and a padded odd-sized chunk in front, and one has an
    /// upper-case extension.
    /// </summary>
    public static TheoryData<string, byte[], long, int, int> Headers => new()
    {
        // file, bytes, frames, channels, rate
        { "one_frame.qoa", AudioBytes.Qoa(1, 44100, 4000), 4000, 1, 44100 },
        { "three_frames.qoa", AudioBytes.Qoa(2, 48000, 5120 * 2 + 333), 5120 * 2 + 333, 2, 48000 },
        { "streamed.qoa", AudioBytes.Qoa(2, 22050, 5120 * 3 + 7, streamed: true), 5120 * 3 + 7, 2, 22050 },
        { "pcm16.wav", AudioBytes.Wav(2, 22050, 16, 11025), 11025, 2, 22050 },
        { "pcm8.wav", AudioBytes.Wav(1, 8000, 8, 12000), 12000, 1, 8000 },
        { "float.wav", AudioBytes.Wav(2, 48000, 32, 480, format: 3, extensible: true), 480, 2, 48000 },
        { "odd_chunks.wav", AudioBytes.Wav(1, 44100, 24, 441, dataFirst: true, junkChunk: true), 441, 1, 44100 },
        { "UPPER.WAV", AudioBytes.Wav(1, 16000, 16, 16000), 16000, 1, 16000 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Length_channels_and_rate_come_from_the_header(string file, byte[] bytes, long frames, int channels, int rate)
    {
        var clip = AudioClip.FromFile(Write(file, bytes));

        Assert.Equal(frames, clip.FrameCount);
        // The cast avoids a whole-number division: 11025 frames at 22050 give 0.5 seconds, not 0.
        Assert.Equal((double)frames / rate, clip.Length, 12);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Name);
        Assert.Equal(clip.Name, clip.ToString());
        Assert.Equal(Path.Combine(_dir, file), clip.SourcePath);
        // Loading from a file takes the description and the path, but leaves the audio itself out
        // of the clip.
        Assert.False(clip.HasSamples);
    }

    /// <summary>
    /// Each row pairs a file with a piece of the message it must cause, so a file refused for the
    /// wrong reason fails the test too.
    /// </summary>
    public static TheoryData<string, byte[], string> Corrupt
    {
        get
        {
            var wav = AudioBytes.Wav(2, 44100, 16, 100);
            var qoa = AudioBytes.Qoa(2, 44100, 6000);
            // The edits below are made on clones, since rows further down use the intact array.
            var qoaBadSize = (byte[])qoa.Clone();
            qoaBadSize[15]++; // first frame's size
            var qoaNoChannels = (byte[])qoa.Clone();
            // The first frame starts right after the 8-byte file header: byte 8 is its channel
            // count, bytes 9 to 11 its sample rate, 12 and 13 its sample count, 14 and 15 its
            // size.
            qoaNoChannels[8] = 0;
            var qoaZeroRate = (byte[])qoa.Clone();
            qoaZeroRate[9] = qoaZeroRate[10] = qoaZeroRate[11] = 0;
            var qoaOverstated = AudioBytes.Qoa(2, 44100, 4000);
            AudioBytes.U32Be(6000).CopyTo(qoaOverstated, 4); // one short frame, yet 6000 promised
            // Cuts off the whole data chunk: 100 frames of 4 bytes and the 8-byte chunk header,
            // 408 bytes in all.
            var wavNoData = AudioBytes.Wav(2, 44100, 16, 100)[..^(100 * 4 + 8)];
            // The RIFF size is corrected to match the 36 bytes left (36 - 8 = 28), so that the
            // missing chunk is the one thing wrong. The old size, 436, also used the second byte,
            // which is why that is cleared.
            wavNoData[4] = (byte)(wavNoData.Length - 8);
            wavNoData[5] = 0;
            var riffNoFmt = AudioBytes.Chunk("data", new byte[8]);
            byte[] wavNoFmt = [.. "RIFF"u8.ToArray(), .. AudioBytes.U32Le((uint)(4 + riffNoFmt.Length)), .. "WAVE"u8.ToArray(), .. riffNoFmt];

            // The .ogg and extensionless rows hold a sound .wav, so it is the name that gets them
            // refused. Some rows set the block size by hand: 12-bit mono would otherwise round
            // down to 1 byte, and 3 bytes can't hold two 16-bit channels, which need 4.
            return new()
            {
                { "empty.wav", [], "RIFF/WAVE" },
                { "empty.qoa", [], "qoaf" },
                { "song.ogg", wav, "unsupported audio file type '.ogg'" },
                { "noext", wav, "unsupported audio file type ''" },
                { "wav_named.qoa", wav, "qoaf" },
                { "qoa_named.wav", qoa, "RIFF/WAVE" },
                { "header_only.qoa", qoa[..8], "cut off" },
                { "cut.qoa", qoa[..^1], "cut off" },
                { "cut_streamed.qoa", AudioBytes.Qoa(1, 44100, 6000, streamed: true)[..^1], "past the end" },
                { "bad_size.qoa", qoaBadSize, "expected" },
                { "no_channels.qoa", qoaNoChannels, "0 channels" },
                { "zero_rate.qoa", qoaZeroRate, "sample rate 0" },
                { "overstated.qoa", qoaOverstated, "promises" },
                { "no_data.wav", wavNoData, "no data chunk" },
                { "no_fmt.wav", wavNoFmt, "no format chunk" },
                { "adpcm.wav", AudioBytes.Wav(1, 44100, 4, 100, format: 2, blockAlign: 256), "not PCM or float" },
                { "bad_align.wav", AudioBytes.Wav(2, 44100, 16, 100, blockAlign: 3), "block size" },
                { "pcm12.wav", AudioBytes.Wav(1, 44100, 12, 100, blockAlign: 2), "12 bits" },
                { "zero_rate.wav", AudioBytes.Wav(1, 0, 16, 100), "sample rate is 0" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Unknown_or_corrupt_files_are_invalid_data_naming_the_file(string file, byte[] bytes, string reason)
    {
        var path = Write(file, bytes);

        // Assert.Throws wants exactly this type, so an index or end-of-stream error escaping from
        // the parser would fail the test.
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(path));

        Assert.Contains(path, ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_missing_file_is_not_mistaken_for_a_corrupt_one()
    {
        // The extension is a supported one, so the name can't be what is refused.
        Assert.Throws<FileNotFoundException>(() => AudioClip.FromFile(Path.Combine(_dir, "absent.qoa")));
    }

    [Fact]
    public void In_memory_clips_own_a_copy_of_their_samples()
    {
        // Samples are interleaved: six values over 2 channels make 3 frames, and at 4 frames a
        // second that is 0.75 seconds.
        float[] samples = [0.1f, -0.1f, 0.2f, -0.2f, 0.3f, -0.3f];

        var clip = AudioClip.FromSamples("beep", samples, channels: 2, sampleRate: 4);
        // Changes the caller's array after the clip is made; the clip must still read 0.1.
        samples[0] = 9;

        Assert.Equal(3, clip.FrameCount);
        Assert.Equal(0.75, clip.Length);
        Assert.Equal(0.1f, clip.Samples.Span[0]);
        Assert.True(clip.HasSamples);
        Assert.False(clip.IsSilence);
        Assert.Null(clip.SourcePath);
        Assert.Equal("beep", clip.ToString());
        // Three samples don't divide evenly between two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("odd", [0f, 0f, 0f], 2, 44100));
    }

    [Fact]
    public void Silence_is_a_length_with_no_audio()
    {
        var clip = AudioClip.Silence("gap", 2.5);

        Assert.Equal(2.5, clip.Length);
        Assert.True(clip.IsSilence);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Silence("bad", -1));
        // NaN is not less than 0, so a check for negative lengths alone would not catch it.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Silence("bad", double.NaN));
    }
}
