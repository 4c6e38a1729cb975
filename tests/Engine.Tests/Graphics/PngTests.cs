/*
 * Checks the PNG decoder against files it did not produce, files assembled sample by sample, and
 * files damaged in one specific way, and checks that encoding and decoding a drawn image loses
 * nothing. For the format matrix, Each walks the Source picture to fill per-row samples and
 * expected colours, Scanlines packs and filters them, and Png.EncodeRaw wraps the result in a
 * file. For damaged files, Patched leaves checksums stale on purpose, while WithHeader and Build
 * write correct ones, so the decoder gets past the CRC and meets the intended fault. The chunk
 * writer and CRC here are separate from the engine's own, which keeps an error there from
 * cancelling itself out.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public class PngTests
{
    // 12x10 RGBA written by an independent encoder (Python's zlib and its own filter code), rows
    // filtered 0,1,2,3,4,0,1,... Samples come from four levels only, so the Paeth predictor meets
    // plenty of ties. An ancillary tEXt chunk must be skipped.
    const string ForeignFixture =
        "iVBORw0KGgoAAAANSUhEUgAAAAwAAAAKCAYAAACALL/6AAAAD3RFWHRDb21tZW50AGZpeHR1cmWXD8ZYAAABJUlEQVR42h2RsXUEIQxE5+wLnNGBwqtCoTOogPDCrUDhZagSQkd0gCqhEo+WfQ8t2pU0f8AYde89dmEspW4+Y4w7VQcT+T5qLfmNL/vBguKqZohQmAZaRJiqA87TUnhTyx0aC1/c1YAAlCVwlmkGZwf2UebMWuMfi9WO79/3z0vdTGL6PCzuEJEucTGazOnaFTNsnaNh8nTXnN8M7EcN7ixSd1uLmoKNHZSX44MqgU3Uwo1wZdcbuNzgNY+bcaQZI+1IYx5MFQo3u+UGZwXRkpaBII1DNW1Ibp4TGmkQ51GJkXAF9Vlzi5ZGKb3jah4WRui/9+vTpR8/ZNYjkyatSfaYU/qEXAY5lxwy9sB5LljklPQY2qiK/cOoRkmY98OLoT7cq+Ef/fXCUR0rYP0AAAAASUVORK5CYII=";

    // The fixture's samples: the same linear congruential sequence the generator used.
    static byte[] ForeignSamples()
    {
        var v = new byte[12 * 10 * 4];
        long state = 1;
        for (int i = 0; i < v.Length; i++)
        {
            // The state stays below 2^31, so the product fits in a long without overflow. Bits 16
            // and up choose one of the levels 15, 75, 135 and 195: the first state is 1103527590,
            // shifted 16838, modulo 4 is 2, giving 135. Changing any constant breaks the match
            // with the fixture.
            state = (state * 1103515245 + 12345) % (1L << 31);
            v[i] = (byte)((state >> 16) % 4 * 60 + 15);
        }
        return v;
    }

    [Fact]
    public void Decodes_a_file_from_another_encoder_with_every_filter_type()
    {
        var img = Png.Decode(Convert.FromBase64String(ForeignFixture));
        Assert.Equal((12, 10), (img.Width, img.Height));
        Assert.Equal(ForeignSamples(), img.Pixels);
    }

    [Fact]
    public void Round_trips_a_drawn_image_exactly()
    {
        var img = new Image(97, 61); // odd sizes so rows do not line up with anything
        var c = new PixelCanvas(img);
        // The gradient also fades to 0.4 alpha, so colour bytes under partial transparency must
        // survive as well as opaque ones.
        c.FillRect(0, 0, 97, 61, Paint.Linear(0, 0, 97, 61, Color.FromHex(0x203040), Color.FromHex(0xF0C020, 0.4f)));
        c.FillCircle(40, 30, 22, Color.FromHex(0xFF5C8F, 0.7f));
        c.DrawText("HI!", 60, 30, 20, 4, Color.White);
        var back = Png.Decode(Png.Encode(img));
        Assert.Equal(img.Width, back.Width);
        Assert.Equal(img.Height, back.Height);
        Assert.Equal(img.Pixels, back.Pixels);
    }

    // A 5x3 picture with some transparency, expressed in each colour type below.
    static readonly byte[,][] Source = MakeSource();

    static byte[,][] MakeSource()
    {
        var s = new byte[5, 3][];
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 3; y++)
            {
                // The largest value is 4 * 50 + 2 * 20 = 240, so the cast never wraps. Pixel (2,1)
                // becomes 120, 135, 60 with alpha 128; the middle row alone is translucent.
                byte g = (byte)(x * 50 + y * 20);
                s[x, y] = new[] { g, (byte)(255 - g), (byte)(x * 30), (byte)(y == 1 ? 128 : 255) };
            }
        return s;
    }

    /// <summary>
    /// Seven storage kinds times filter types 0 to 4 give 35 cases.
    /// </summary>
    public static TheoryData<string, int> ColourTypesAndFilters()
    {
        var d = new TheoryData<string, int>();
        foreach (var t in new[] { "grey", "grey-alpha", "rgb", "rgba", "palette", "palette-2bit", "rgba16" })
            for (int f = 0; f <= 4; f++) d.Add(t, f);
        return d;
    }

    [Theory]
    [MemberData(nameof(ColourTypesAndFilters))]
    public void Decodes_each_colour_type_under_each_filter(string kind, int filter)
    {
        const int w = 5, h = 3;
        // Per-pixel samples as stored in the file, and what the decoder must give back.
        Png.ColorType type;
        int depth = 8;
        byte[]? palette = null, trns = null;
        var expected = new uint[w, h];
        // One list per row. Sample values are stored as the file holds them, before packing and
        // filtering; expected holds packed RGBA as GetRgba returns it.
        var samples = new List<int>[h];
        for (int y = 0; y < h; y++) samples[y] = new List<int>();

        switch (kind)
        {
            case "grey":
                type = Png.ColorType.Grey;
                // Grey is stored once and must come back in all three colour channels. With no
                // alpha in the file the pixel must be opaque, even in the row where the source has
                // 128.
                Each((x, y, p) => { samples[y].Add(p[0]); expected[x, y] = Rgba(p[0], p[0], p[0], 255); });
                break;
            case "grey-alpha":
                type = Png.ColorType.GreyAlpha;
                Each((x, y, p) => { samples[y].AddRange(new int[] { p[0], p[3] }); expected[x, y] = Rgba(p[0], p[0], p[0], p[3]); });
                break;
            case "rgb":
                type = Png.ColorType.Rgb;
                Each((x, y, p) => { samples[y].AddRange(new int[] { p[0], p[1], p[2] }); expected[x, y] = Rgba(p[0], p[1], p[2], 255); });
                break;
            case "rgba":
                type = Png.ColorType.Rgba;
                Each((x, y, p) => { samples[y].AddRange(new int[] { p[0], p[1], p[2], p[3] }); expected[x, y] = Rgba(p[0], p[1], p[2], p[3]); });
                break;
            case "rgba16":
                type = Png.ColorType.Rgba;
                depth = 16;
                // Each 16-bit sample is added as two list items, high byte first, which is why
                // Scanlines can treat depth 16 as plain bytes. The expected colour uses the high
                // byte alone.
                Each((x, y, p) =>
                {
                    foreach (var v in new[] { p[0], p[1], p[2], p[3] }) samples[y].AddRange(new[] { v, 0x5A }); // low byte is dropped
                    expected[x, y] = Rgba(p[0], p[1], p[2], p[3]);
                });
                break;
            case "palette":
            {
                type = Png.ColorType.Palette;
                var entries = new List<uint>();
                Each((x, y, p) =>
                {
                    uint v = Rgba(p[0], p[1], p[2], p[3]);
                    // Builds the palette in order of first appearance and reuses the index of a
                    // colour already present. Colour and alpha together form the key, because they
                    // end up as a pair in PLTE and tRNS.
                    int i = entries.IndexOf(v);
                    if (i < 0) { i = entries.Count; entries.Add(v); }
                    samples[y].Add(i);
                    expected[x, y] = v;
                });
                // The packed entries are split again: the top three bytes go to PLTE and the low
                // byte, alpha, to tRNS at the same index.
                palette = entries.SelectMany(e => new[] { (byte)(e >> 24), (byte)(e >> 16), (byte)(e >> 8) }).ToArray();
                trns = entries.Select(e => (byte)e).ToArray();
                break;
            }
            default: // 2-bit palette: four colours, the last one without a tRNS entry (so opaque)
            {
                type = Png.ColorType.Palette;
                depth = 2;
                palette = new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30 };
                trns = new byte[] { 0, 100, 200 };
                uint[] colours = { Rgba(255, 0, 0, 0), Rgba(0, 255, 0, 100), Rgba(0, 0, 255, 200), Rgba(10, 20, 30, 255) };
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        // Shifts the cycle by two per row, so rows start at index 0, 2 and 0, and
                        // neighbouring rows differ for the filters that look upward. Row 0 is 0,
                        // 1, 2, 3, 0 and packs to the bytes 0x1B, 0x00.
                        int i = (x + 2 * y) % 4;
                        samples[y].Add(i);
                        expected[x, y] = colours[i];
                    }
                break;
            }
        }

        // EncodeRaw receives scanlines that already carry their filter bytes, so the filter under
        // test is the one chosen here.
        var file = Png.EncodeRaw(w, h, depth, type, Scanlines(samples, depth, type, filter), palette, trns);
        var img = Png.Decode(file);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.True(expected[x, y] == img.GetRgba(x, y), $"{kind} filter {filter} pixel ({x},{y}): expected {expected[x, y]:X8}, got {img.GetRgba(x, y):X8}");
    }

    [Fact]
    public void Grey_and_rgb_transparency_keys_clear_only_the_matching_colour()
    {
        // 2x1 greyscale, key = 7; 2x1 RGB, key = (1,2,3)
        var grey = Png.EncodeRaw(2, 1, 8, Png.ColorType.Grey, new byte[] { 0, 7, 8 }, transparency: new byte[] { 0, 7 });
        var g = Png.Decode(grey);
        Assert.Equal(Rgba(7, 7, 7, 0), g.GetRgba(0, 0));
        Assert.Equal(Rgba(8, 8, 8, 255), g.GetRgba(1, 0));

        var rgb = Png.EncodeRaw(2, 1, 8, Png.ColorType.Rgb, new byte[] { 0, 1, 2, 3, 1, 2, 4 }, transparency: new byte[] { 0, 1, 0, 2, 0, 3 });
        var r = Png.Decode(rgb);
        // The mask keeps the low byte, alpha. The second pixel differs from the key by one in blue
        // alone, so a match on fewer than three channels would wrongly clear it.
        Assert.Equal(0u, r.GetRgba(0, 0) & 0xFF);
        Assert.Equal(Rgba(1, 2, 4, 255), r.GetRgba(1, 0));
    }

    /// <summary>
    /// Pairs a kind of damage, built in the test below, with text that must occur in the error
    /// message.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles() => new()
    {
        { "signature", "bad signature" },
        { "empty", "bad signature" },
        { "idat-crc", "CRC mismatch in IDAT" },
        { "ihdr-crc", "CRC mismatch in IHDR" },
        { "cut-mid-chunk", "truncated" },
        { "no-iend", "truncated" },
        { "interlaced", "interlaced" },
        { "short-data", "truncated image data" },
        { "bad-filter", "unknown filter type 9" },
        { "bad-zlib", "corrupt compressed" },
        { "no-idat", "no IDAT" },
        { "bad-depth", "bit depth 5" },
        { "palette-index", "palette index 3 out of range" },
        { "palette-missing", "without PLTE" },
        { "critical-unknown", "unsupported critical chunk" },
        { "huge", "too large" },
        { "huge-area", "too large" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Broken_files_fail_with_a_message_naming_the_problem(string damage, string message)
    {
        // Two rows of a filter byte and two grey samples. The signature takes 8 bytes and IHDR 25,
        // so IDAT starts at offset 33.
        var good = Png.EncodeRaw(2, 2, 8, Png.ColorType.Grey, new byte[] { 0, 1, 2, 0, 3, 4 });
        // Offsets count from a chunk's length field: +8 is the first data byte, so +9 flips a bit
        // inside the IDAT data, and 8 + 8 + 3 is the low byte of the width. Header byte 8 is the
        // depth and byte 12 the interlace flag. An upper-case first letter, as in ZZZZ, marks a
        // chunk as critical. The huge-area case uses 16000 by 16000, which is 256 million pixels,
        // to test the product of the sides and not one long side.
        byte[] file = damage switch
        {
            "signature" => Patched(good, 1, (byte)'X'),
            "empty" => Array.Empty<byte>(),
            "idat-crc" => Patched(good, IndexOfChunk(good, "IDAT") + 9, (byte)(good[IndexOfChunk(good, "IDAT") + 9] ^ 0x40)),
            "ihdr-crc" => Patched(good, 8 + 8 + 3, 3), // width byte changed, CRC left alone
            "cut-mid-chunk" => good[..(IndexOfChunk(good, "IDAT") + 10)],
            "no-iend" => good[..IndexOfChunk(good, "IEND")],
            "interlaced" => WithHeader(good, h => h[12] = 1),
            "short-data" => Png.EncodeRaw(2, 2, 8, Png.ColorType.Grey, new byte[] { 0, 1, 2 }),
            "bad-filter" => Png.EncodeRaw(2, 2, 8, Png.ColorType.Grey, new byte[] { 0, 1, 2, 9, 3, 4 }),
            "bad-zlib" => Build(Header(2, 2, 8, 0), ("IDAT", new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0x00 })),
            "no-idat" => Build(Header(2, 2, 8, 0)),
            "bad-depth" => WithHeader(good, h => h[8] = 5),
            "palette-index" => Png.EncodeRaw(2, 1, 8, Png.ColorType.Palette, new byte[] { 0, 0, 3 }, palette: new byte[] { 1, 2, 3, 4, 5, 6 }),
            "palette-missing" => Build(Header(1, 1, 8, 3), ("IDAT", Deflate(new byte[] { 0, 0 }))),
            "critical-unknown" => Build(Header(1, 1, 8, 0), ("ZZZZ", new byte[] { 1 }), ("IDAT", Deflate(new byte[] { 0, 0 }))),
            "huge" => WithHeader(good, h => BinaryPrimitives.WriteInt32BigEndian(h, 100_000)),
            "huge-area" => WithHeader(good, h => { BinaryPrimitives.WriteInt32BigEndian(h, 16000); BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), 16000); }),
            _ => throw new ArgumentException(damage),
        };
        // The exception type must match exactly, so an index or argument error escaping from the
        // decoder fails the test.
        var ex = Assert.Throws<InvalidDataException>(() => Png.Decode(file));
        Assert.Contains(message, ex.Message);
    }

    // --- helpers ---

    static void Each(Action<int, int, byte[]> f)
    {
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++) f(x, y, Source[x, y]);
    }

    /// <summary>
    /// Red goes in the top byte and alpha in the lowest, matching Image.GetRgba. Arguments must be
    /// 0..255, or they spill into neighbouring channels.
    /// </summary>
    static uint Rgba(int r, int g, int b, int a) => (uint)r << 24 | (uint)g << 16 | (uint)b << 8 | (uint)a;

    // Packs samples into rows (sub-byte depths MSB first) and filters every row with `filter`.
    static byte[] Scanlines(List<int>[] samples, int depth, Png.ColorType type, int filter)
    {
        int channels = type switch { Png.ColorType.Grey or Png.ColorType.Palette => 1, Png.ColorType.GreyAlpha => 2, Png.ColorType.Rgb => 3, _ => 4 };
        // 16-bit samples arrive already split into two bytes each
        var rows = new List<byte[]>();
        foreach (var row in samples)
        {
            byte[] packed;
            if (depth >= 8) packed = row.Select(v => (byte)v).ToArray();
            else
            {
                // Rounds up to whole bytes: five 2-bit samples need 10 bits, so (10 + 7) / 8 = 2,
                // and the unused low bits stay zero.
                packed = new byte[(row.Count * depth + 7) / 8];
                // At depth 2 the shifts run 6, 4, 2, 0 for samples 0 to 3, and sample 4 starts the
                // next byte at 6 again.
                for (int i = 0; i < row.Count; i++)
                    packed[i * depth / 8] |= (byte)(row[i] << (8 - depth - (i * depth) % 8));
            }
            rows.Add(packed);
        }
        // Filters look one whole pixel back, counted in bytes and never less than one. A 2-bit
        // palette gives 2 / 8 = 0, raised to 1; 16-bit RGBA gives 8.
        int bpp = Math.Max(1, channels * depth / 8);
        int stride = rows[0].Length;
        // The raw rows stay unfiltered in one array while results go to another, because filters
        // refer to the raw bytes of the left and upper neighbours.
        var all = rows.SelectMany(r => r).ToArray();
        var output = new byte[(stride + 1) * rows.Count];
        for (int y = 0; y < rows.Count; y++)
        {
            output[y * (stride + 1)] = (byte)filter;
            // An offset of -1 tells FilterRow that the first row has none above it. The output
            // span starts one past the filter byte.
            Png.FilterRow(filter, all, y * stride, y > 0 ? (y - 1) * stride : -1, stride, bpp, output.AsSpan(y * (stride + 1) + 1, stride));
        }
        return output;
    }

    /// <summary>
    /// Works on a copy and leaves checksums alone, so a changed byte inside a chunk's type or data
    /// makes its CRC wrong.
    /// </summary>
    static byte[] Patched(byte[] data, int index, byte value)
    {
        var copy = (byte[])data.Clone();
        copy[index] = value;
        return copy;
    }

    /// <summary>
    /// Returns the offset of the chunk's length field; its type is at +4 and its data at +8. It
    /// steps over 4 bytes of length, 4 of type, the data and 4 of CRC, and throws if the chunk is
    /// missing.
    /// </summary>
    static int IndexOfChunk(byte[] file, string type)
    {
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            if (System.Text.Encoding.ASCII.GetString(file, pos + 4, 4) == type) return pos;
            pos += 12 + len;
        }
        throw new ArgumentException(type);
    }

    // Rewrites the IHDR fields and recomputes its CRC, so only the field change is "wrong".
    static byte[] WithHeader(byte[] file, Action<byte[]> edit)
    {
        // The IHDR data starts after the 8-byte signature and the 8 bytes of length and type.
        var header = file.AsSpan(16, 13).ToArray();
        edit(header);
        var rest = new List<(string, byte[])>();
        int pos = 8 + 25;
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // IEND is left out because Build appends its own.
            if (type != "IEND") rest.Add((type, file.AsSpan(pos + 8, len).ToArray()));
            pos += 12 + len;
        }
        return Build(header, rest.ToArray());
    }

    /// <summary>
    /// Bytes 10 to 12, the compression, filter and interlace methods, stay 0. Colour type 0 is grey
    /// and 3 is palette.
    /// </summary>
    static byte[] Header(int w, int h, byte depth, byte type)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(b, w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4), h);
        b[8] = depth;
        b[9] = type;
        return b;
    }

    /// <summary>
    /// Writes the chunks in the order given, with no check that they make sense together, so a test
    /// can omit IDAT or PLTE.
    /// </summary>
    static byte[] Build(byte[] header, params (string Type, byte[] Data)[] chunks)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        WriteChunk(ms, "IHDR", header);
        foreach (var (t, d) in chunks) WriteChunk(ms, t, d);
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        // The CRC covers the type and the data but not the length, which counts the data alone.
        var crcInput = head.Skip(4).Concat(data).ToArray();
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, Crc(crcInput));
        s.Write(tail);
    }

    // Bitwise CRC-32, written out longhand so the test does not lean on the decoder's table.
    static uint Crc(byte[] data)
    {
        // The register starts as all ones and is inverted at the end. Each byte enters at the low
        // end, since this is the reflected form that shifts right.
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
        }
        return ~c;
    }

    static byte[] Deflate(byte[] raw)
    {
        var ms = new MemoryStream();
        // The stream must be disposed before ToArray, because closing it writes the last block and
        // the checksum. The final argument leaves the memory stream open.
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Optimal, true)) z.Write(raw);
        return ms.ToArray();
    }
}
