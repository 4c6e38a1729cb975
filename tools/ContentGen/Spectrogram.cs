/*
 * Turns 16-bit samples into a picture by running one windowed Fourier transform per pixel column
 * and colouring log-spaced frequency rows by level. Png drives the work: it refills one reused
 * buffer, has Fft overwrite it in place, reads the magnitudes into an RGB array and passes that to
 * EncodePng. EncodePng compresses the rows and frames them through Chunk, which adds the Crc32
 * checksum. No state outlives a call.
 */
using System.IO.Compression;
using System.Numerics;

namespace ContentGen;

/// <summary>
/// Draws a clip as a spectrogram PNG (time left to right, log frequency bottom to top), so the music can be
/// looked at where nobody can listen: melody lines, bass, drum hits and the form show up as shapes.
/// </summary>
internal static class Spectrogram
{
    /// <summary>
    /// Fft needs a power of two. At 44100 Hz this spans about 93 ms and puts bins 10.8 Hz apart.
    /// </summary>
    const int Window = 4096;
    const int Rows = 300;
    const double LowHz = 40, HighHz = 10000;

    public static byte[] Png(short[] pcm, double pixelsPerSecond)
    {
        int hop = (int)(Synth.Rate / pixelsPerSecond);
        // Subtracting Window leaves room for the last column's full read: 441000 samples at 100
        // pixels per second give hop 441 and 990 columns.
        int columns = Math.Max(1, (pcm.Length - Window) / hop);
        var image = new byte[columns * Rows * 3];
        var buffer = new Complex[Window];
        var window = new double[Window];
        for (int i = 0; i < Window; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Window - 1));
        for (int col = 0; col < columns; col++)
        {
            int start = col * hop;
            for (int i = 0; i < Window; i++) buffer[i] = new Complex(pcm[start + i] / 32768.0 * window[i], 0);
            Fft(buffer);
            for (int row = 0; row < Rows; row++)
            {
                double hz = LowHz * Math.Pow(HighHz / LowHz, row / (double)(Rows - 1));
                // Row 0 lands on bin 4 and row 299 on bin 929, below bin 2048 where the mirrored
                // half of the spectrum begins.
                int bin = (int)Math.Round(hz * Window / Synth.Rate);
                // The 1e-9 turns silence into -180 dB instead of minus infinity. The next line
                // maps 5 dB to black and 60 dB to full brightness.
                double db = 20 * Math.Log10(buffer[bin].Magnitude + 1e-9);
                double v = Math.Clamp((db - 5) / 55, 0, 1);
                int at = ((Rows - 1 - row) * columns + col) * 3;
                image[at] = (byte)(255 * Math.Clamp(v * 1.6, 0, 1));
                image[at + 1] = (byte)(255 * Math.Clamp(v * 1.6 - 0.6, 0, 1));
                image[at + 2] = (byte)(255 * Math.Clamp(v < 0.4 ? v * 1.5 : 1.2 - v, 0, 1));
            }
        }
        return EncodePng(columns, Rows, image);
    }

    static void Fft(Complex[] x)
    {
        int n = x.Length;
        // Bit-reversal reorder, with j counting in reversed bits; for n = 8, index 1 swaps with 4.
        // The i < j test stops a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            // The result is not divided by n, so magnitudes grow with Window and the dB range in
            // Png depends on it.
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var a = x[i + k];
                    var b = x[i + k + len / 2] * wk;
                    x[i + k] = a + b;
                    x[i + k + len / 2] = a - b;
                    wk *= w;
                }
            }
        }
    }

    static byte[] EncodePng(int width, int height, byte[] rgb)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG scan line starts with a filter type; 0 means unfiltered.
            raw.WriteByte(0);
            raw.Write(rgb, y * width * 3, width * 3);
        }
        var deflated = new MemoryStream();
        // Disposing z flushes the last compressed bytes, so it must happen before deflated is
        // read.
        using (var z = new ZLibStream(deflated, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2; // truecolour
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    // The PNG chunk checksum (a tool-only picture; not worth a package).
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data together, while the length counts data alone.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }
}
