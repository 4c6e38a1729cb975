using System.Globalization;
using System.Text.Json;
using Engine;

namespace ContentGen;

/// <summary>
/// Self-check run: QOA round trip of every clip, the charts read back the way the game reads them and matched
/// against the notes the lead voices sing, plus the shape rules the game relies on (lead-in, ending, lengths).
/// </summary>
internal static class Verify
{
    const double MinSnrDb = 20;
    const double EasyLeadTime = 2.0;

    public static bool Run(Content content, string root)
    {
        var failures = new List<string>();
        void Check(bool ok, string what)
        {
            if (!ok) failures.Add(what);
        }

        CheckCodecEdges(Check);

        foreach (var asset in content.Assets)
        {
            string onDisk = Path.Combine(root, asset.RelativePath);
            if (!File.Exists(onDisk)) Console.WriteLine($"  note: {asset.RelativePath} is not on disk yet");
            else Check(File.ReadAllBytes(onDisk).AsSpan().SequenceEqual(asset.Bytes), $"{asset.RelativePath}: file on disk differs from a fresh render (stale or non-deterministic)");
            if (asset.Pcm == null) continue;

            var decoded = Qoa.Decode(asset.Bytes);
            bool shape = decoded.Channels == 1 && decoded.SampleRate == Synth.Rate && decoded.SamplesPerChannel == asset.Pcm.Length;
            Check(shape, $"{asset.RelativePath}: decoded {decoded.Channels} ch, {decoded.SampleRate} Hz, {decoded.SamplesPerChannel} samples; want 1, {Synth.Rate}, {asset.Pcm.Length}");
            Check(asset.Bytes.Length == Qoa.EncodedSize(asset.Pcm.Length), $"{asset.RelativePath}: size {asset.Bytes.Length} is not the QOA size for {asset.Pcm.Length} samples");
            if (!shape) continue;
            double snr = Qoa.Snr(asset.Pcm, decoded.Samples);
            Console.WriteLine($"  {asset.RelativePath,-44} {asset.Seconds,7:0.000} s  QOA SNR {snr,5:0.0} dB");
            Check(snr >= MinSnrDb, $"{asset.RelativePath}: QOA round trip SNR {snr:0.0} dB is below {MinSnrDb} dB");
        }

        foreach (var asset in content.Sounds)
        {
            string name = Path.GetFileNameWithoutExtension(asset.RelativePath);
            double s = asset.Seconds;
            bool ok = name switch
            {
                "menu" => s is >= 20 and <= 40,
                "win" => s is >= 4 and <= 8,
                "death" => s is >= 0.7 and <= 1.5,
                _ when name.StartsWith("count-", StringComparison.Ordinal) => s < 0.7,
                _ => s < 1.5,
            };
            Check(ok, $"{asset.RelativePath}: {s:0.000} s is out of range");
        }

        foreach (var build in content.Songs) CheckSong(build, Check);

        if (failures.Count == 0)
        {
            Console.WriteLine("verify: all checks passed");
            return true;
        }
        foreach (var f in failures) Console.Error.WriteLine("FAIL " + f);
        return false;
    }

    /// <summary>Lengths around slice and frame edges, and signals that push the predictor and the clamp.</summary>
    static void CheckCodecEdges(Action<bool, string> check)
    {
        var rng = new Rng(0x51A7E);
        foreach (int length in (int[])[1, 19, 20, 21, Qoa.FrameLen - 1, Qoa.FrameLen, Qoa.FrameLen + 1, 3 * Qoa.FrameLen + 7])
        {
            var tone = new short[length];
            var noise = new short[length];
            var square = new short[length];
            for (int i = 0; i < length; i++)
            {
                tone[i] = (short)Math.Round(20000 * ExactMath.SinCycle(i * 440.0 / Synth.Rate) + 6000 * ExactMath.SinCycle(i * 3100.0 / Synth.Rate));
                noise[i] = (short)Math.Round(rng.Bipolar() * 32767);
                square[i] = (short)((i / 50 % 2 == 0) ? 32767 : -32768);
            }
            // Full-scale noise and square waves are beyond what 3-bit residuals can follow; their floors only catch
            // a broken bitstream (which lands near 0 dB or below), and need a few slices to settle.
            foreach (var (name, pcm, minSnr, minLength) in new[] { ("tone", tone, 30.0, 21), ("noise", noise, 3.0, 1000), ("square", square, 8.0, 1000) })
            {
                var decoded = Qoa.Decode(Qoa.EncodeMono(pcm, Synth.Rate));
                bool shape = decoded.SamplesPerChannel == length && decoded.Samples.Length == length;
                check(shape, $"codec: {name} of {length} samples decodes to {decoded.SamplesPerChannel}");
                if (shape && length >= minLength)
                {
                    double snr = Qoa.Snr(pcm, decoded.Samples);
                    check(snr >= minSnr, $"codec: {name} of {length} samples round-trips at {snr:0.0} dB, want {minSnr} dB");
                }
            }
        }
    }

    static void CheckSong(SongBuild build, Action<bool, string> check)
    {
        var (song, tl, score) = (build.Song, build.Timeline, build.Score);
        string json = System.Text.Encoding.UTF8.GetString(build.Chart.Bytes);
        string name = song.NameJson;
        double duration = build.Music.Seconds;

        // What the game will load must be exactly what the timeline says, entry for entry.
        var loaded = ChartReader.Read(json);
        var expected = new List<LoadedEntry>();
        foreach (var n in tl.Notes)
        {
            double press = n.Hold ? (double)ChartWriter.Ms(n.Length, song.Bpm) : 0;
            expected.Add(new LoadedEntry((double)ChartWriter.Ms(n.Step, song.Bpm) / 1000, n.Lane, n.Side == Side.Player, press, n.Event ?? ""));
        }
        foreach (var m in tl.Markers)
        {
            expected.Add(new LoadedEntry((double)ChartWriter.Ms(m.Step, song.Bpm) / 1000, -1, tl.Sections[m.Section].MustHit, 0, m.Name));
        }
        static List<LoadedEntry> Sorted(List<LoadedEntry> l) =>
            [.. l.OrderBy(e => e.Time).ThenBy(e => e.Type).ThenBy(e => e.MustHit).ThenBy(e => e.Action, StringComparer.Ordinal)];
        check(Sorted(loaded).SequenceEqual(Sorted(expected)), $"{name}: chart read back differs from the timeline");

        // The lead voices start each note on the sample nearest its chart time, and holds ring for the hold length.
        for (int i = 0; i < tl.Notes.Count; i++)
        {
            var n = tl.Notes[i];
            var (start, gate) = score.NoteSpan(score.Notes[i]);
            double t = (double)ChartWriter.Ms(n.Step, song.Bpm) / 1000;
            check(Math.Abs(start - t * Synth.Rate) <= 0.5 + 1e-6, $"{name}: note at {t:0.000} s sounds at sample {start}");
            check(score.Notes[i].Midi == tl.MidiOf(n), $"{name}: note at {t:0.000} s sings the wrong pitch");
            if (n.Hold)
            {
                double hold = (double)ChartWriter.Ms(n.Length, song.Bpm) / 1000;
                check(Math.Abs(gate - hold * Synth.Rate) <= 1, $"{name}: hold at {t:0.000} s rings {gate} samples, chart says {hold:0.000} s");
            }
        }

        var notes = loaded.Where(e => e.Type >= 0).ToList();
        double first = notes.Min(e => e.Time);
        double lastEnd = notes.Max(e => e.Time + e.PressTime / 1000);
        check(first >= EasyLeadTime && first <= 4, $"{name}: first note at {first:0.000} s; want a 2-4 s intro");
        check(duration - lastEnd >= 2, $"{name}: last note ends {duration - lastEnd:0.00} s before the music does");
        check(duration is >= 60 and <= 120, $"{name}: {duration:0.0} s long");
        check(notes.Any(e => e.PressTime > 0), $"{name}: no held notes");
        check(notes.GroupBy(e => (e.Time, e.MustHit)).Any(g => g.Count() > 1), $"{name}: no chords");
        check(loaded.Any(e => e.Type < 0 && e.Action != ""), $"{name}: no event-only entries");
        check(notes.Any(e => e.Action != ""), $"{name}: no note carries an event");
        check(notes.Any(e => e.MustHit) && notes.Any(e => !e.MustHit), $"{name}: one side never sings");

        // Both encodings of the other side (lanes 4..7) must appear, under each section flag.
        using var doc = JsonDocument.Parse(json);
        bool swappedTrue = false, swappedFalse = false;
        foreach (var section in doc.RootElement.GetProperty("song").GetProperty("notes").EnumerateArray())
        {
            bool flag = section.GetProperty("mustHitSection").GetBoolean();
            foreach (var entry in section.GetProperty("sectionNotes").EnumerateArray())
            {
                if (int.Parse(entry[1].GetRawText(), CultureInfo.InvariantCulture) < 4) continue;
                if (flag) swappedTrue = true;
                else swappedFalse = true;
            }
        }
        check(swappedTrue && swappedFalse, $"{name}: lanes 4..7 are not used under both section flags");
    }
}
