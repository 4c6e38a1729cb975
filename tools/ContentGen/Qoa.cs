/*
 * Converts 16-bit PCM to QOA bytes and back. Both directions run the same loop per sample: predict
 * from the last four outputs, add a dequantised residual, clamp, then update the predictor. Encode
 * runs that loop on trial copies of the predictor for each of the 16 scale factors and keeps the
 * best slice together with the state it leaves. Any change to Predict, Update, the tables or the
 * clamp therefore changes what existing files decode to. EncodedSize fixes the buffer length up
 * front, and Snr measures what the round trip lost.
 */
using System.Buffers.Binary;

namespace ContentGen;

/// <summary>
/// "Quite OK Audio" encoder and decoder. A file is "qoaf" + samples per channel (u32), then frames of up to
/// 256 slices of 20 samples. Each frame carries its header and the LMS predictor state; each slice is one u64:
/// a 4-bit scale factor and twenty 3-bit quantised residuals. Everything is big-endian.
/// </summary>
internal static class Qoa
{
    public const int SliceLen = 20;
    public const int SlicesPerFrame = 256;
    public const int FrameLen = SliceLen * SlicesPerFrame;
    const int LmsLen = 4;
    const int FileHeaderSize = 8;
    static ReadOnlySpan<byte> Magic => "qoaf"u8;

    /// <summary>
    /// Maps a scaled residual of -8..8, shifted by 8 to index 0..16, to its 3-bit code. Even codes
    /// are positive steps and odd ones negative: -3 goes to index 5, code 3, which DequantSteps
    /// turns into -2.5.
    /// </summary>
    static readonly int[] QuantTab = [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6];
    static readonly int[] ScaleFactorTab = [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048];
    /// <summary>
    /// 65536 / s rounded up, so Div can multiply and shift: 7 gives 9363. Static fields initialise
    /// in textual order, so this must stay below ScaleFactorTab, and DequantTab below both tables
    /// it reads.
    /// </summary>
    static readonly int[] ReciprocalTab = Array.ConvertAll(ScaleFactorTab, s => ((1 << 16) + s - 1) / s);
    static readonly double[] DequantSteps = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];
    static readonly int[,] DequantTab = BuildDequant();

    static int[,] BuildDequant()
    {
        var tab = new int[16, 8];
        for (int s = 0; s < 16; s++)
        {
            for (int q = 0; q < 8; q++)
            {
                // Halves must round away from zero to keep the codes symmetric: factor 1 with step
                // 2.5 gives 3 and -3, where the default rounding would give 2 and -2.
                tab[s, q] = (int)Math.Round(ScaleFactorTab[s] * DequantSteps[q], MidpointRounding.AwayFromZero);
            }
        }
        return tab;
    }

    /// <summary>
    /// A value type on purpose of use: assigning it copies the whole predictor, which is how Encode
    /// tries a scale factor without disturbing the channel's real state.
    /// </summary>
    struct Lms
    {
        public int H0, H1, H2, H3;
        public int W0, W1, W2, W3;

        /// <summary>
        /// With 13 fractional bits these weights are -1 and 2, so the first predictions extend a
        /// straight line: after 100 and 110 comes 2 * 110 - 100 = 120.
        /// </summary>
        public static Lms Initial() => new() { W2 = -(1 << 13), W3 = 1 << 14 };

        /// <summary>
        /// The sum is taken in 64 bits because weights may grow past 16 bits within a frame. The
        /// shift rounds towards minus infinity, and encoder and decoder must agree on that.
        /// </summary>
        public readonly int Predict() => (int)(((long)W0 * H0 + (long)W1 * H1 + (long)W2 * H2 + (long)W3 * H3) >> 13);

        public void Update(int sample, int residual)
        {
            // The shift drops small residuals (14 becomes 0) but keeps negative ones at -1 or
            // lower. Each weight then moves by delta, with the sign of its own history sample;
            // zero counts as positive.
            int delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            // History shifts only after the weights have used it, with H3 the newest sample.
            // Moving this above the weight updates would pair each weight with the wrong sample.
            H0 = H1;
            H1 = H2;
            H2 = H3;
            H3 = sample;
        }

        public readonly long WeightEnergy => (long)W0 * W0 + (long)W1 * W1 + (long)W2 * W2 + (long)W3 * W3;
    }

    static int ClampS16(int v) => v < -32768 ? -32768 : v > 32767 ? 32767 : v;

    /// <summary>Divides by the scale factor through its reciprocal, rounding away from zero.</summary>
    static int Div(int v, int scaleFactor)
    {
        // The parameter is an index of 0..15 into the table, not the divisor itself.
        long reciprocal = ReciprocalTab[scaleFactor];
        int n = (int)((v * reciprocal + (1 << 15)) >> 16);
        // Moves a nonzero value that rounded to 0 out to 1 or -1 and leaves the others alone. With
        // factor 7, 3 first rounds to 0 and ends as 1, while 10 stays at 1.
        n = n + Math.Sign(v) - Math.Sign(n);
        return n;
    }

    /// <summary>Bytes of a file of <paramref name="samples"/> samples per channel.</summary>
    public static int EncodedSize(int samples, int channels = 1)
    {
        // Both divisions round up. Counting slices over the whole length works because only the
        // last frame can be short. For 5121 mono samples that is 2 frames and 257 slices: 8 + 2 *
        // 24 + 257 * 8 = 2112 bytes.
        int frames = (samples + FrameLen - 1) / FrameLen;
        int slices = (samples + SliceLen - 1) / SliceLen;
        return FileHeaderSize + frames * (8 + channels * LmsLen * 4) + slices * channels * 8;
    }

    public static byte[] EncodeMono(ReadOnlySpan<short> samples, int sampleRate) => Encode(samples, 1, sampleRate);

    /// <summary>Encodes interleaved samples; each channel keeps its own predictor, slices alternate by channel.</summary>
    public static byte[] Encode(ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        if (interleaved.Length == 0) throw new ArgumentException("QOA needs at least one sample.", nameof(interleaved));
        // With eight channels a full frame is 16520 bytes, which still fits the 16-bit size field.
        // The rate below has a 24-bit field.
        if (channels is < 1 or > 8 || interleaved.Length % channels != 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0 || sampleRate > 0xFFFFFF) throw new ArgumentOutOfRangeException(nameof(sampleRate));

        int total = interleaved.Length / channels;
        // One array per channel lets each slice be read as a contiguous span.
        var planes = new short[channels][];
        for (int c = 0; c < channels; c++)
        {
            planes[c] = new short[total];
            for (int i = 0; i < total; i++) planes[c][i] = interleaved[i * channels + c];
        }

        var bytes = new byte[EncodedSize(total, channels)];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)total);
        int p = FileHeaderSize;

        var lmsOf = new Lms[channels];
        var prevScaleFactors = new int[channels];
        for (int c = 0; c < channels; c++) lmsOf[c] = Lms.Initial();
        for (int frameStart = 0; frameStart < total; frameStart += FrameLen)
        {
            int frameLen = Math.Min(FrameLen, total - frameStart);
            int slices = (frameLen + SliceLen - 1) / SliceLen;
            int frameSize = 8 + channels * (LmsLen * 4 + slices * 8);

            span[p++] = (byte)channels;
            span[p++] = (byte)(sampleRate >> 16);
            span[p++] = (byte)(sampleRate >> 8);
            span[p++] = (byte)sampleRate;
            BinaryPrimitives.WriteUInt16BigEndian(span[p..], (ushort)frameLen);
            BinaryPrimitives.WriteUInt16BigEndian(span[(p + 2)..], (ushort)frameSize);
            p += 4;

            // The header stores 16-bit weights. Saturate rather than wrap (a wrapped weight predicts garbage for a
            // whole frame), and keep our own state identical to what a decoder reads back.
            for (int c = 0; c < channels; c++)
            {
                ref var state = ref lmsOf[c];
                state.W0 = ClampS16(state.W0);
                state.W1 = ClampS16(state.W1);
                state.W2 = ClampS16(state.W2);
                state.W3 = ClampS16(state.W3);
                // History before weights, the order Decode reads. The casts lose nothing: history
                // comes from clamped output and the weights were clamped just above.
                foreach (int h in (ReadOnlySpan<int>)[state.H0, state.H1, state.H2, state.H3, state.W0, state.W1, state.W2, state.W3])
                {
                    BinaryPrimitives.WriteInt16BigEndian(span[p..], (short)h);
                    p += 2;
                }
            }

            for (int sliceStart = 0; sliceStart < frameLen; sliceStart += SliceLen)
            {
                for (int c = 0; c < channels; c++)
                {
                    int sliceLen = Math.Min(SliceLen, frameLen - sliceStart);
                    var input = planes[c].AsSpan(frameStart + sliceStart, sliceLen);
                    var lms = lmsOf[c];
                    int prevScaleFactor = prevScaleFactors[c];
                    ulong bestRank = ulong.MaxValue, bestSlice = 0;
                    var bestLms = lms;
                    int bestScaleFactor = 0;

                    // Starting from the previous slice's factor makes ties resolve the same way and is usually the winner.
                    for (int i = 0; i < 16; i++)
                    {
                        int sf = (i + prevScaleFactor) % 16;
                        var trial = lms;
                        // The factor starts in the low bits, and twenty shifts of 3 carry it up to
                        // the top four.
                        ulong slice = (ulong)sf;
                        ulong rank = 0;
                        for (int si = 0; si < sliceLen; si++)
                        {
                            int sample = input[si];
                            int predicted = trial.Predict();
                            int residual = sample - predicted;
                            int clamped = Math.Clamp(Div(residual, sf), -8, 8);
                            int quantized = QuantTab[clamped + 8];
                            int dequantized = DequantTab[sf, quantized];
                            int reconstructed = ClampS16(predicted + dequantized);

                            // Penalise runaway predictor weights: they cause pops on later slices.
                            long penalty = (trial.WeightEnergy >> 18) - 0x8ff;
                            if (penalty < 0) penalty = 0;
                            long error = sample - reconstructed;
                            rank += (ulong)(error * error) + (ulong)(penalty * penalty);
                            // Rank only grows, so this factor has already lost. The strict
                            // comparison below also rejects it, so a partly built slice is never
                            // kept.
                            if (rank > bestRank) break;

                            // Learns from the reconstructed sample rather than the source, since
                            // that is all a decoder has.
                            trial.Update(reconstructed, dequantized);
                            slice = (slice << 3) | (uint)quantized;
                        }
                        if (rank < bestRank)
                        {
                            bestRank = rank;
                            bestSlice = slice;
                            bestLms = trial;
                            bestScaleFactor = sf;
                        }
                    }

                    prevScaleFactors[c] = bestScaleFactor;
                    lmsOf[c] = bestLms;
                    // Pads a short last slice so its first residual still sits right below the
                    // factor: 5 samples use 19 bits and shift by 45.
                    bestSlice <<= (SliceLen - sliceLen) * 3;
                    BinaryPrimitives.WriteUInt64BigEndian(span[p..], bestSlice);
                    p += 8;
                }
            }
        }

        if (p != bytes.Length) throw new InvalidOperationException($"QOA size mismatch: wrote {p} of {bytes.Length} bytes.");
        return bytes;
    }

    public sealed record Decoded(short[] Samples, int Channels, int SampleRate, int SamplesPerChannel);

    /// <summary>Decodes a whole file; throws <see cref="InvalidDataException"/> on anything malformed.</summary>
    public static Decoded Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < FileHeaderSize + 8 || !data[..4].SequenceEqual(Magic)) throw new InvalidDataException("Not a QOA file.");
        int total = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
        if (total == 0) throw new InvalidDataException("Streaming QOA files (0 samples) are not supported.");

        // Only peeks at the first frame header; p stays put, so the loop reads that frame again
        // and holds every frame to these values.
        int channels = data[FileHeaderSize];
        if (channels == 0) throw new InvalidDataException("QOA frame with no channels.");
        int sampleRate = (data[FileHeaderSize + 1] << 16) | (data[FileHeaderSize + 2] << 8) | data[FileHeaderSize + 3];
        var output = new short[(long)total * channels];
        var lms = new Lms[channels];

        int p = FileHeaderSize;
        int done = 0;
        while (done < total)
        {
            if (p + 8 > data.Length) throw new InvalidDataException("QOA file ends inside a frame header.");
            int frameChannels = data[p];
            int frameRate = (data[p + 1] << 16) | (data[p + 2] << 8) | data[p + 3];
            int frameLen = BinaryPrimitives.ReadUInt16BigEndian(data[(p + 4)..]);
            int frameSize = BinaryPrimitives.ReadUInt16BigEndian(data[(p + 6)..]);
            int slices = (frameLen + SliceLen - 1) / SliceLen;
            if (frameChannels != channels || frameRate != sampleRate) throw new InvalidDataException("QOA frames disagree on channels or rate.");
            // The last test keeps the writes below inside the output array.
            if (frameLen == 0 || frameLen > FrameLen || done + frameLen > total) throw new InvalidDataException("Bad QOA frame length.");
            // With the exact size required and known to lie inside the data, the state and slice
            // reads below need no checks of their own.
            if (frameSize != 8 + channels * (LmsLen * 4 + slices * 8) || p + frameSize > data.Length) throw new InvalidDataException("Bad QOA frame size.");
            p += 8;

            for (int c = 0; c < channels; c++)
            {
                var s = data[p..];
                lms[c] = new Lms
                {
                    H0 = BinaryPrimitives.ReadInt16BigEndian(s), H1 = BinaryPrimitives.ReadInt16BigEndian(s[2..]),
                    H2 = BinaryPrimitives.ReadInt16BigEndian(s[4..]), H3 = BinaryPrimitives.ReadInt16BigEndian(s[6..]),
                    W0 = BinaryPrimitives.ReadInt16BigEndian(s[8..]), W1 = BinaryPrimitives.ReadInt16BigEndian(s[10..]),
                    W2 = BinaryPrimitives.ReadInt16BigEndian(s[12..]), W3 = BinaryPrimitives.ReadInt16BigEndian(s[14..]),
                };
                p += 16;
            }

            for (int sliceStart = 0; sliceStart < frameLen; sliceStart += SliceLen)
            {
                // A short last slice stops here, so its padding bits are never decoded.
                int sliceEnd = Math.Min(sliceStart + SliceLen, frameLen);
                for (int c = 0; c < channels; c++)
                {
                    ulong slice = BinaryPrimitives.ReadUInt64BigEndian(data[p..]);
                    p += 8;
                    int sf = (int)(slice >> 60) & 0xF;
                    // Drops the factor so that the next residual is always in the top three bits;
                    // each pass shifts three more out.
                    slice <<= 4;
                    for (int si = sliceStart; si < sliceEnd; si++)
                    {
                        int predicted = lms[c].Predict();
                        int quantized = (int)(slice >> 61) & 0x7;
                        int dequantized = DequantTab[sf, quantized];
                        int reconstructed = ClampS16(predicted + dequantized);
                        output[(long)(done + si) * channels + c] = (short)reconstructed;
                        slice <<= 3;
                        lms[c].Update(reconstructed, dequantized);
                    }
                }
            }
            done += frameLen;
        }
        return new Decoded(output, channels, sampleRate, total);
    }

    /// <summary>Signal-to-noise ratio of a decoded signal against its source, in dB.</summary>
    public static double Snr(ReadOnlySpan<short> source, ReadOnlySpan<short> decoded)
    {
        if (source.Length != decoded.Length) throw new ArgumentException("Lengths differ.");
        double signal = 0, noise = 0;
        for (int i = 0; i < source.Length; i++)
        {
            double s = source[i], d = decoded[i] - source[i];
            signal += s * s;
            noise += d * d;
        }
        // Identical signals, silent ones included, have no noise to divide by.
        if (noise == 0) return double.PositiveInfinity;
        return 10 * Math.Log10(signal / noise);
    }
}
