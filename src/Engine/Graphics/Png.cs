/*
 * Converts between in-memory RGBA images and PNG byte arrays, in both directions. Encoding filters
 * each row, compresses the rows into one zlib stream and wraps that in checksummed chunks.
 * Decoding walks the chunks in file order, gathers header, palette, transparency and compressed
 * data, then inflates, undoes the row filters and expands samples to RGBA. The filter and unfilter
 * routines share one predictor and must stay exact inverses. Both directions use the same checksum
 * helper, and no state survives between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Graphics;

/// <summary>
/// PNG reading and writing. Writes 8-bit RGBA with a per-row adaptive filter. Reads every
/// non-interlaced colour type (greyscale, grey+alpha, RGB, RGBA, palette with tRNS) at its
/// legal bit depths (16-bit samples keep their high byte). Problems throw <see cref="InvalidDataException"/>.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    // A header alone decides how much memory the decoder asks for, so cap it well above any real asset.
    const long MaxPixels = 8192L * 8192;

    /// <summary>
    /// The numeric values are the colour type byte of the IHDR chunk: Assemble writes them by cast
    /// and Decode casts back. A cast accepts undefined numbers such as 5, so CheckDepth has to
    /// reject those.
    /// </summary>
    public enum ColorType : byte { Grey = 0, Rgb = 2, Palette = 3, GreyAlpha = 4, Rgba = 6 }

    // --- writing ---

    public static byte[] Encode(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        int w = image.Width, h = image.Height, stride = w * 4;
        // Each row takes one filter byte plus stride pixel bytes. A 2x2 image has stride 8, so raw
        // holds 18 bytes and row 1 starts at offset 9.
        var raw = new byte[(stride + 1) * h];
        var px = image.Pixels;
        var trial = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            // Tries all five filters on the row and keeps the one with the lowest score, as small
            // residuals tend to compress better. The strict comparison below means a tie goes to
            // the lower filter number.
            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                FilterRow(f, px, y * stride, y > 0 ? (y - 1) * stride : -1, stride, 4, trial);
                long score = 0;
                // Residuals wrap modulo 256, so each byte counts by its distance from zero in
                // either direction: 3 scores 3, and 253 (that is, -3) also scores 3.
                foreach (byte b in trial) score += b < 128 ? b : 256 - b;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = f;
                }
            }
            int o = y * (stride + 1);
            raw[o] = (byte)best;
            // The winner is computed again because trial now holds the output of filter 4, the
            // last one tried.
            FilterRow(best, px, y * stride, y > 0 ? (y - 1) * stride : -1, stride, 4, raw.AsSpan(o + 1, stride));
        }
        return Assemble(w, h, 8, ColorType.Rgba, null, null, ZlibEncoder.Compress(raw));
    }

    /// <summary>
    /// Builds a PNG from already laid-out scanlines (each prefixed with its filter byte). Meant for
    /// tools and tests that need files in other colour types or bit depths than <see cref="Encode"/> makes.
    /// </summary>
    public static byte[] EncodeRaw(int width, int height, int bitDepth, ColorType colorType, byte[] filteredScanlines,
        byte[]? palette = null, byte[]? transparency = null) =>
        Assemble(width, height, bitDepth, colorType, palette, transparency, ZlibEncoder.Compress(filteredScanlines));

    /// <summary>Applies PNG filter <paramref name="filter"/> (0-4) to one row; <paramref name="prevRow"/> is -1 on the first row.</summary>
    public static void FilterRow(int filter, byte[] data, int row, int prevRow, int length, int bpp, Span<byte> output)
    {
        // Predictions come from the unfiltered bytes in data, so output must not overlap the rows
        // being read. Subtraction wraps to a byte: x = 5 with left neighbour 10 gives 251, and the
        // decoder's wrapping addition turns 251 + 10 back into 5.
        for (int i = 0; i < length; i++)
        {
            int x = data[row + i];
            // a is the byte one pixel to the left, b the one above, c the one above-left.
            // Neighbours outside the image count as 0, and Unfilter must assume the same.
            int a = i >= bpp ? data[row + i - bpp] : 0;
            int b = prevRow >= 0 ? data[prevRow + i] : 0;
            int c = prevRow >= 0 && i >= bpp ? data[prevRow + i - bpp] : 0;
            output[i] = filter switch
            {
                0 => (byte)x,
                1 => (byte)(x - a),
                2 => (byte)(x - b),
                3 => (byte)(x - ((a + b) >> 1)),
                4 => (byte)(x - Paeth(a, b, c)),
                _ => throw new ArgumentOutOfRangeException(nameof(filter)),
            };
        }
    }

    /// <summary>
    /// Chunk order matters here: IHDR has to come first, palette and transparency go before the
    /// image data, and IEND closes the file. Decode itself insists on IHDR first and stops at IEND.
    /// </summary>
    static byte[] Assemble(int w, int h, int depth, ColorType type, byte[]? palette, byte[]? trns, byte[] idat)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)type;
        // The last three header bytes are compression method, filter method and interlace mode.
        // Zero is the only value Decode accepts for each.
        ihdr[10] = 0;
        ihdr[11] = 0;
        ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        if (palette != null) WriteChunk(ms, "PLTE", palette);
        if (trns != null) WriteChunk(ms, "tRNS", trns);
        WriteChunk(ms, "IDAT", idat);
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        // The length field counts the data alone, not the type, the checksum or itself.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, hence the slice from offset 4.
        // Chaining two Update calls gives the same result as one pass over the joined bytes.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    // --- reading ---

    public static Image Decode(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var data = file.AsSpan();
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
            throw Bad("bad signature (not a PNG file)");

        int pos = 8;
        bool haveHeader = false, ended = false;
        int width = 0, height = 0, depth = 0;
        ColorType type = 0;
        byte[]? palette = null;
        byte[]? trns = null;
        using var idat = new MemoryStream();
        bool idatDone = false, sawIdat = false;

        while (!ended)
        {
            // The loop ends only on an IEND chunk, so running out of bytes first is an error.
            if (pos + 8 > data.Length) throw Bad(haveHeader ? "truncated file (missing IEND)" : "truncated file (missing IHDR)");
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var typeBytes = data.Slice(pos + 4, 4);
            string chunk = Encoding.ASCII.GetString(typeBytes);
            // The 12 is length, type and checksum at 4 bytes each. Adding it as a long keeps a
            // huge length from overflowing, and passing this check is what makes the int casts and
            // slices below valid.
            if (len > int.MaxValue || pos + 12L + len > data.Length) throw Bad($"truncated {chunk} chunk");
            var body = data.Slice(pos + 8, (int)len);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)len)..]);
            uint actual = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
            if (stored != actual) throw Bad($"CRC mismatch in {chunk} chunk");
            pos += 12 + (int)len;

            if (!haveHeader && chunk != "IHDR") throw Bad($"first chunk is {chunk}, expected IHDR");
            // Any other chunk after image data closes the run, so a later IDAT is refused.
            if (sawIdat && chunk != "IDAT") idatDone = true;
            switch (chunk)
            {
                case "IHDR":
                    if (haveHeader) throw Bad("second IHDR chunk");
                    if (len != 13) throw Bad($"IHDR is {len} bytes, expected 13");
                    // Read as signed, so a stored size of 2^31 or more turns negative and fails
                    // the size check below.
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    type = (ColorType)body[9];
                    if (body[10] != 0) throw Bad($"unknown compression method {body[10]}");
                    if (body[11] != 0) throw Bad($"unknown filter method {body[11]}");
                    if (body[12] == 1) throw Bad("interlaced images are not supported");
                    if (body[12] != 0) throw Bad($"unknown interlace method {body[12]}");
                    if (width <= 0 || height <= 0) throw Bad($"invalid size {width}x{height}");
                    if (width > Image.MaxSide || height > Image.MaxSide || (long)width * height > MaxPixels)
                        throw Bad($"image {width}x{height} is too large");
                    // Must pass before type and depth are used: the stride arithmetic, Sample and
                    // the fallback cases for RGBA all rely on a legal pair.
                    CheckDepth(type, depth);
                    haveHeader = true;
                    break;
                case "PLTE":
                    if (len % 3 != 0 || len == 0 || len > 768) throw Bad($"PLTE chunk of {len} bytes");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    trns = body.ToArray();
                    break;
                case "IDAT":
                    if (idatDone) throw Bad("IDAT chunks are not consecutive");
                    sawIdat = true;
                    // The compressed stream may be split at any byte across chunks, so the pieces
                    // are joined first and inflated once.
                    idat.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
                // Chunks that are skipped here have still had their length and checksum verified
                // above.
                default:
                    // Unknown critical chunks (upper-case first letter) change how the image must be read.
                    if ((typeBytes[0] & 0x20) == 0) throw Bad($"unsupported critical chunk {chunk}");
                    break;
            }
        }
        if (!sawIdat) throw Bad("no IDAT chunk");
        if (type == ColorType.Palette && palette == null) throw Bad("palette image without PLTE chunk");

        int channels = type switch
        {
            ColorType.Grey => 1,
            ColorType.Rgb => 3,
            ColorType.Palette => 1,
            ColorType.GreyAlpha => 2,
            _ => 4,
        };
        int bitsPerPixel = channels * depth;
        // Filters work on whole bytes, so the left neighbour is at least one byte away: 1-bit grey
        // gives 1, 16-bit RGB gives 6.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Rows are padded to a whole byte: 10 pixels at 1 bit need 2 bytes.
        long strideL = ((long)width * bitsPerPixel + 7) / 8;
        long rawLen = (strideL + 1) * height;
        if (rawLen > int.MaxValue) throw Bad($"image {width}x{height} is too large");
        int stride = (int)strideL;
        var raw = Inflate(idat, (int)rawLen);

        // Unfilter in place; the filter bytes stay where they are.
        for (int y = 0; y < height; y++)
        {
            // row points just past the filter byte. Rows must be processed top to bottom, because
            // each one predicts from the already restored row above.
            int row = y * (stride + 1) + 1;
            int prev = y > 0 ? row - (stride + 1) : -1;
            int f = raw[row - 1];
            // Checked here because Unfilter silently ignores numbers it does not know.
            if (f > 4) throw Bad($"unknown filter type {f} on row {y}");
            Unfilter(f, raw, row, prev, stride, bpp);
        }

        var img = new Image(width, height);
        var px = img.Pixels;
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (type)
                {
                    case ColorType.Grey:
                    {
                        int raw16 = Sample(raw, row, x, depth);
                        byte g = Scale(raw16, depth);
                        px[o] = px[o + 1] = px[o + 2] = g;
                        // The transparent colour is compared at full sample depth, before scaling.
                        // With a 16-bit key of 0x1234, a sample of 0x1235 stays opaque although
                        // both scale to 0x12.
                        px[o + 3] = trns != null && trns.Length >= 2 && raw16 == BinaryPrimitives.ReadUInt16BigEndian(trns) ? (byte)0 : (byte)255;
                        break;
                    }
                    case ColorType.Rgb:
                    {
                        int r = Sample(raw, row, x * 3, depth), g = Sample(raw, row, x * 3 + 1, depth), b = Sample(raw, row, x * 3 + 2, depth);
                        px[o] = Scale(r, depth);
                        px[o + 1] = Scale(g, depth);
                        px[o + 2] = Scale(b, depth);
                        bool clear = trns != null && trns.Length >= 6 &&
                            r == BinaryPrimitives.ReadUInt16BigEndian(trns) &&
                            g == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) &&
                            b == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
                        px[o + 3] = clear ? (byte)0 : (byte)255;
                        break;
                    }
                    case ColorType.Palette:
                    {
                        int idx = Sample(raw, row, x, depth);
                        // All three bytes of the entry must exist: a 6-byte palette allows index 1
                        // (last byte 5) but not index 2 (last byte 8).
                        if (idx * 3 + 2 >= palette!.Length) throw Bad($"palette index {idx} out of range at ({x},{y})");
                        px[o] = palette[idx * 3];
                        px[o + 1] = palette[idx * 3 + 1];
                        px[o + 2] = palette[idx * 3 + 2];
                        // The transparency table may be shorter than the palette; entries past its
                        // end are opaque.
                        px[o + 3] = trns != null && idx < trns.Length ? trns[idx] : (byte)255;
                        break;
                    }
                    case ColorType.GreyAlpha:
                    {
                        byte g = Scale(Sample(raw, row, x * 2, depth), depth);
                        px[o] = px[o + 1] = px[o + 2] = g;
                        px[o + 3] = Scale(Sample(raw, row, x * 2 + 1, depth), depth);
                        break;
                    }
                    default:
                        for (int c = 0; c < 4; c++) px[o + c] = Scale(Sample(raw, row, x * 4 + c, depth), depth);
                        break;
                }
            }
        }
        return img;
    }

    static void CheckDepth(ColorType type, int depth)
    {
        bool ok = type switch
        {
            ColorType.Grey => depth is 1 or 2 or 4 or 8 or 16,
            ColorType.Palette => depth is 1 or 2 or 4 or 8,
            ColorType.Rgb or ColorType.GreyAlpha or ColorType.Rgba => depth is 8 or 16,
            _ => throw Bad($"unknown colour type {(int)type}"),
        };
        if (!ok) throw Bad($"bit depth {depth} is not valid for colour type {(int)type}");
    }

    static byte[] Inflate(MemoryStream idat, int expected)
    {
        var raw = new byte[expected];
        // Writing left the position at the end, so rewind before reading. Disposing the ZLibStream
        // also closes idat, which therefore cannot be inflated a second time.
        idat.Position = 0;
        int got = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            while (got < expected)
            {
                // Read may return fewer bytes than asked for, so loop until the buffer is full or
                // the stream ends.
                int n = z.Read(raw, got, expected - got);
                if (n == 0) break;
                got += n;
            }
        }
        catch (InvalidDataException e)
        {
            throw Bad($"corrupt compressed image data ({e.Message})");
        }
        if (got < expected) throw Bad($"truncated image data ({got} of {expected} bytes)");
        return raw;
    }

    static void Unfilter(int f, byte[] d, int row, int prev, int len, int bpp)
    {
        switch (f)
        {
            case 0:
                break;
            case 1:
                // Going left to right matters, since each step adds a byte that has already been
                // restored. The first pixel has no left neighbour and stays as stored.
                for (int i = bpp; i < len; i++) d[row + i] += d[row + i - bpp];
                break;
            case 2:
                if (prev >= 0)
                    for (int i = 0; i < len; i++) d[row + i] += d[prev + i];
                break;
            case 3:
                for (int i = 0; i < len; i++)
                {
                    int a = i >= bpp ? d[row + i - bpp] : 0;
                    int b = prev >= 0 ? d[prev + i] : 0;
                    // The sum is taken as an int, up to 510, and halved before narrowing; adding
                    // as bytes would lose the carry.
                    d[row + i] += (byte)((a + b) >> 1);
                }
                break;
            case 4:
                for (int i = 0; i < len; i++)
                {
                    int a = i >= bpp ? d[row + i - bpp] : 0;
                    int b = prev >= 0 ? d[prev + i] : 0;
                    int c = prev >= 0 && i >= bpp ? d[prev + i - bpp] : 0;
                    d[row + i] += (byte)Paeth(a, b, c);
                }
                break;
        }
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks whichever neighbour lies closest to a + b - c, with ties going to a, then b. For a
        // = 50, b = 60, c = 50 the estimate is 60, so b wins. The tie order must be the same for
        // encoding and decoding.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // The index-th sample of a row, at its full value (0..2^depth-1).
    static int Sample(byte[] d, int row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return d[row + index];
            case 16: return d[row + index * 2] << 8 | d[row + index * 2 + 1];
            default:
                // Samples under 8 bits are packed from the high bits down. At depth 2, index 5
                // starts at bit 10: byte 1, shifted right by 4 and masked with 3.
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (d[row + (bit >> 3)] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Stretches low depths over the full byte range, so the maximum becomes 255: at depth 2 the
    /// values 0 to 3 give 0, 85, 170 and 255. Palette indices must not pass through here.
    /// </summary>
    static byte Scale(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside expressions
    /// and the compiler sees that control ends there.
    /// </summary>
    static InvalidDataException Bad(string what) => new("PNG: " + what);

    static class Crc32
    {
        static readonly uint[] Table = MakeTable();

        static uint[] MakeTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Runs one byte value through eight single-bit steps of the reflected CRC-32
                // polynomial, so Update can handle a whole byte with one lookup.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Works on the raw running value: the caller starts with 0xFFFFFFFF and inverts the final
        /// result. Empty data returns crc unchanged, as happens for IEND.
        /// </summary>
        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
