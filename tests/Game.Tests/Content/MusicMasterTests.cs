using ContentGen;
using Engine.Content;
using Game.App;
using Game.Catalogue;

namespace Game.Tests.Content;

/// <summary>Every shipped song, decoded from the file the game plays, measured as a release is.</summary>
public sealed class MusicMasterTests
{
    [Theory]
    [MemberData(nameof(ShippedSongs.Charts), MemberType = typeof(ShippedSongs))]
    public void The_music_is_stereo_centred_on_zero_at_streaming_loudness_under_the_peak_ceiling(string songName)
    {
        var song = ShippedSongs.ByChart(songName);
        var catalogue = ContentCatalogue.Load(Path.Combine(GameApp.ContentRoot, "catalogue.json"));
        var decoded = Qoa.Decode(File.ReadAllBytes(Path.Combine(GameApp.ContentRoot, catalogue.Get(song.music.AssetKey!).Files[0].Path)));

        Assert.Equal(2, decoded.Channels);
        Assert.Equal(44100, decoded.SampleRate);
        int frames = decoded.SamplesPerChannel;
        var left = new float[frames];
        var right = new float[frames];
        double dcLeft = 0, dcRight = 0, side = 0, all = 0;
        for (int i = 0; i < frames; i++)
        {
            left[i] = decoded.Samples[2 * i] / 32768f;
            right[i] = decoded.Samples[2 * i + 1] / 32768f;
            dcLeft += left[i];
            dcRight += right[i];
            side += (left[i] - right[i]) * (left[i] - right[i]);
            all += (left[i] + right[i]) * (left[i] + right[i]);
        }

        // No offset: 0.1 % of full scale at most on either side.
        Assert.InRange(dcLeft / frames, -0.001, 0.001);
        Assert.InRange(dcRight / frames, -0.001, 0.001);
        // Truly two channels, not one copied: the sides differ by more than noise.
        Assert.True(side > all * 0.01, $"{songName}: the channels are nearly the same");
        Assert.InRange(Meter.Lufs(Meter.IntegratedPower(left, right)), -15, -13);
        double peak = Math.Max(Meter.TruePeak(left), Meter.TruePeak(right));
        Assert.True(20 * Math.Log10(peak) <= -1, $"{songName}: true peak {20 * Math.Log10(peak):0.00} dBTP");
    }

    /// <summary>The meters themselves, on signals whose answers are known.</summary>
    [Fact]
    public void The_meters_read_known_signals()
    {
        // A 1 kHz sine peaking at -18 dBFS in both channels reads -18 LUFS (the scale is set so).
        int n = 44100 * 5;
        var sine = new float[n];
        double amplitude = Math.Pow(10, -18 / 20.0);
        for (int i = 0; i < n; i++) sine[i] = (float)(amplitude * Math.Sin(2 * Math.PI * 1000 * i / 44100));
        Assert.InRange(Meter.Lufs(Meter.IntegratedPower(sine, sine)), -18.1, -17.9);
        // A sine at a quarter of the sample rate, sampled off its crests, peaks between samples.
        var between = new float[4410];
        for (int i = 0; i < between.Length; i++) between[i] = (float)(0.5 * Math.Sin(Math.PI / 2 * i + Math.PI / 4));
        Assert.InRange(Meter.TruePeak(between), 0.48, 0.52);
        Assert.True(between.Max(Math.Abs) < 0.36);
        // Silence is gated out entirely.
        Assert.Equal(double.NegativeInfinity, Meter.Lufs(Meter.IntegratedPower(new float[n], new float[n])));
    }
}
