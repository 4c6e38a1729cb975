using System.IO.Compression;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public sealed class ZlibEncoderTests
{
    public static TheoryData<string> Inputs() => new() { "empty", "one byte", "noise", "one value", "short period", "long matches far apart", "many blocks" };

    static byte[] Make(string name)
    {
        var rng = new Random(7);
        byte[] Noise(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }
        return name switch
        {
            "empty" => Array.Empty<byte>(),
            "one byte" => new byte[] { 42 },
            "noise" => Noise(70_000),
            "one value" => Enumerable.Repeat((byte)9, 100_000).ToArray(),
            "short period" => Enumerable.Range(0, 50_000).Select(i => (byte)(i % 5)).ToArray(),
            // The same 300 bytes again ~32 K later: matches at the far edge of the window.
            "long matches far apart" => Enumerable.Repeat(0, 6).SelectMany(_ => Noise(300).Concat(Noise(32_460))).ToArray(),
            // Far more than one block's worth of symbols, mostly literals with some repeats.
            "many blocks" => Enumerable.Range(0, 12).SelectMany(i => i % 3 == 0 ? Enumerable.Repeat((byte)i, 5000) : Noise(40_000)).ToArray(),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void The_runtime_inflater_gives_back_every_input(string name)
    {
        var data = Make(name);
        var packed = ZlibEncoder.Compress(data);
        using var z = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
        var back = new MemoryStream();
        z.CopyTo(back);
        Assert.Equal(data, back.ToArray());
        if (name is "one value" or "short period") Assert.True(packed.Length < data.Length / 50, $"{packed.Length} bytes for {data.Length}");
    }

    [Fact]
    public void The_output_is_pinned()
    {
        // The bytes of shipped files are hashed; a change to the encoder must be a deliberate one (then regenerate the art).
        var packed = ZlibEncoder.Compress(System.Text.Encoding.ASCII.GetBytes("abcabcabcabd hello hello hello"));
        Assert.Equal("78da4dc4b90900000803c0555ccd0f2c02eedfa50a048ecb6a99b805de27ad120b36", Convert.ToHexStringLower(packed));
    }
}
