/*
 * Checks freshly generated content against itself, against the files on disk and against
 * content/songs.json. Run drives everything: codec edge cases first, then asset bytes and round
 * trips, sound lengths, charts, mastered music and finally the thinning ranges. The checks report
 * through a callback that records a message and carries on, so one run can list many failures, and
 * Run returns true only when that list stays empty. An exception from parsing or decoding is not
 * turned into such a message; it leaves Run directly.
 */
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
    /// <summary>
    /// At 20 dB the signal has 100 times the power of the coding error, so the error sits at about
    /// a tenth of the signal's amplitude.
    /// </summary>
    const double MinSnrDb = 20;
    /// <summary>
    /// Seconds of music required before the first note; CheckSong uses it as the lower end of the
    /// intro range.
    /// </summary>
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
            // A missing file is only noted, so the check can run before anything has been written.
            // A file that exists must match the fresh render byte for byte.
            if (!File.Exists(onDisk)) Console.WriteLine($"  note: {asset.RelativePath} is not on disk yet");
            else Check(File.ReadAllBytes(onDisk).AsSpan().SequenceEqual(asset.Bytes), $"{asset.RelativePath}: file on disk differs from a fresh render (stale or non-deterministic)");
            // Assets without PCM have nothing to compare a decode with, so the byte comparison
            // above is their only check in this loop.
            if (asset.Pcm == null) continue;

            var decoded = Qoa.Decode(asset.Bytes);
            bool shape = decoded.Channels == asset.Channels && decoded.SampleRate == Synth.Rate && decoded.SamplesPerChannel == asset.Frames;
            Check(shape, $"{asset.RelativePath}: decoded {decoded.Channels} ch, {decoded.SampleRate} Hz, {decoded.SamplesPerChannel} samples; want {asset.Channels}, {Synth.Rate}, {asset.Frames}");
            // The expected size follows from the frame and channel counts alone, so this tests the
            // length of the encoded data separately from what the decoder reports.
            Check(asset.Bytes.Length == Qoa.EncodedSize(asset.Frames, asset.Channels), $"{asset.RelativePath}: size {asset.Bytes.Length} is not the QOA size for {asset.Frames} samples");
            // The SNR sets samples side by side, which means nothing if the counts or channels
            // differ. The failure is already recorded by then.
            if (!shape) continue;
            double snr = Qoa.Snr(asset.Pcm, decoded.Samples);
            Console.WriteLine($"  {asset.RelativePath,-44} {asset.Seconds,7:0.000} s  QOA SNR {snr,5:0.0} dB");
            Check(snr >= MinSnrDb, $"{asset.RelativePath}: QOA round trip SNR {snr:0.0} dB is below {MinSnrDb} dB");
        }

        foreach (var asset in content.Sounds)
        {
            string name = Path.GetFileNameWithoutExtension(asset.RelativePath);
            double s = asset.Seconds;
            // Arms are tried from the top, so the exact names win over the prefix and the last arm
            // takes everything left. A "count-" clip of exactly 0.7 s fails because that bound is
            // strict, while a "menu" of exactly 40 s passes.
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
        Parallel.ForEach(content.Songs, build => CheckMaster(build, Check));
        CheckThinningRanges(content, root, Check);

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
        // The fixed seed gives the same noise on each run. One generator serves all the lengths in
        // turn, so adding or reordering lengths changes the noise that later ones get.
        var rng = new Rng(0x51A7E);
        // A slice holds 20 samples, so 19, 20 and 21 fall just short of, on and just past its
        // edge, and the FrameLen values do the same for a frame. The last length adds a short
        // frame after three full ones.
        foreach (int length in (int[])[1, 19, 20, 21, Qoa.FrameLen - 1, Qoa.FrameLen, Qoa.FrameLen + 1, 3 * Qoa.FrameLen + 7])
        {
            var tone = new short[length];
            var noise = new short[length];
            var square = new short[length];
            for (int i = 0; i < length; i++)
            {
                // The two amplitudes add up to 26000 at most, which leaves the tone clear of the
                // 16-bit limit; the square wave below is the one that sits on it.
                tone[i] = (short)Math.Round(20000 * ExactMath.SinCycle(i * 440.0 / Synth.Rate) + 6000 * ExactMath.SinCycle(i * 3100.0 / Synth.Rate));
                noise[i] = (short)Math.Round(rng.Bipolar() * 32767);
                // Samples 0 to 49 are high, 50 to 99 low, and so on, so each edge jumps across the
                // whole 16-bit range.
                square[i] = (short)((i / 50 % 2 == 0) ? 32767 : -32768);
            }
            // Full-scale noise and square waves are beyond what 3-bit residuals can follow; their floors only catch
            // a broken bitstream (which lands near 0 dB or below), and need a few slices to settle.
            foreach (var (name, pcm, minSnr, minLength) in new[] { ("tone", tone, 30.0, 21), ("noise", noise, 3.0, 1000), ("square", square, 8.0, 1000) })
            {
                var decoded = Qoa.Decode(Qoa.EncodeMono(pcm, Synth.Rate));
                bool shape = decoded.SamplesPerChannel == length && decoded.Samples.Length == length;
                check(shape, $"codec: {name} of {length} samples decodes to {decoded.SamplesPerChannel}");
                // Shorter clips are tested for length only. The tone is measured from 21 samples
                // up, while noise and square skip 1, 19, 20 and 21.
                if (shape && length >= minLength)
                {
                    double snr = Qoa.Snr(pcm, decoded.Samples);
                    check(snr >= minSnr, $"codec: {name} of {length} samples round-trips at {snr:0.0} dB, want {minSnr} dB");
                }
            }
        }
    }

    /// <summary>The charts are laid for the ranges the songs' records give Normal and Easy: they must agree.</summary>
    static void CheckThinningRanges(Content content, string root, Action<bool, string> check)
    {
        string file = Path.Combine(root, "content", "songs.json");
        if (!File.Exists(file))
        {
            Console.WriteLine("  note: content/songs.json is not there; thinning ranges not checked");
            return;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        foreach (var build in content.Songs)
        {
            var song = build.Song;
            // JsonElement is a struct, so finding no match yields a default element rather than
            // null. Its ValueKind is Undefined, which has to be tested before TryGetProperty is
            // called on it.
            var record = doc.RootElement.GetProperty("songs").EnumerateArray().FirstOrDefault(s => s.GetProperty("chart").GetString() == song.NameJson);
            if (record.ValueKind != JsonValueKind.Object || !record.TryGetProperty("difficulties", out var list))
            {
                check(false, $"{song.NameJson}: songs.json gives no difficulties for it");
                continue;
            }
            foreach (var (type, steps) in new[] { ("Normal", song.NormalGap), ("Easy", song.EasyGap), ("Hard", 0.0) })
            {
                // A step is a quarter of a beat, or 15 / Bpm seconds. At 120 BPM that is 0.125 s,
                // so a gap of 2 steps wants 0.25 s. Hard has a gap of 0 and so must give an
                // optimize value of about zero.
                double want = steps * 15 / song.Bpm;
                var d = list.EnumerateArray().FirstOrDefault(x => x.GetProperty("type").GetString() == type);
                // NaN makes the comparison below false whatever the wanted value is, so a missing
                // difficulty is reported as a failure, even for Hard, where a default of 0 would
                // pass.
                double got = d.ValueKind == JsonValueKind.Object ? d.GetProperty("optimize").GetDouble() : double.NaN;
                // Written to the millisecond; every gap in the chart stays half a step clear of the range.
                check(Math.Abs(got - want) < 0.004, $"{song.NameJson}: songs.json {type} optimize {got} s; the chart is laid for {want:0.000} s");
            }
        }
    }

    /// <summary>The decoded file measured as a release is: channels, DC, loudness, true peak, and where the energy sits.</summary>
    static void CheckMaster(SongBuild build, Action<bool, string> check)
    {
        string name = build.Song.NameJson;
        var decoded = Qoa.Decode(build.Music.Bytes);
        int frames = decoded.SamplesPerChannel;
        var left = new float[frames];
        var right = new float[frames];
        double dcL = 0, dcR = 0;
        for (int i = 0; i < frames; i++)
        {
            left[i] = decoded.Samples[2 * i] / 32768f;
            right[i] = decoded.Samples[2 * i + 1] / 32768f;
            dcL += left[i];
            dcR += right[i];
        }
        dcL /= frames;
        dcR /= frames;
        double lufs = Meter.Lufs(Meter.IntegratedPower(left, right));
        double peak = Math.Max(Meter.TruePeak(left), Meter.TruePeak(right));
        double dbtp = 20 * Math.Log10(peak);
        double total = 0, low = 0, high = 0, side = 0;
        // Two second-order filters in series make a fourth-order Butterworth, whose sections have
        // Q 0.5412 and 1.3066. They keep state between samples, so each must be fed in order, and
        // the second stage reads the first one's output for the same sample.
        var lo1 = new Svf(20, 0.5412);
        var lo2 = new Svf(20, 1.3066);
        var hi1 = new Svf(2000, 0.5412);
        var hi2 = new Svf(2000, 1.3066);
        for (int i = 0; i < frames; i++)
        {
            // The total, low and high energies are all taken from the mid signal, so the two
            // shares compare like with like. The side energy is printed relative to that mid
            // total, and identical channels give a side of zero.
            double mid = (left[i] + right[i]) * 0.5, diff = (left[i] - right[i]) * 0.5;
            lo1.Process(mid);
            lo2.Process(lo1.Low);
            hi1.Process(mid);
            hi2.Process(hi1.High);
            total += mid * mid;
            low += lo2.Low * lo2.Low;
            high += hi2.High * hi2.High;
            side += diff * diff;
        }

        // Choruses against verses, by K-weighted power over their bars.
        double Power(Style style)
        {
            // Bars are chosen by groove, not by section name. The index is paired with each bar
            // before filtering because it is what places the bar in the audio.
            var bars = build.Timeline.Bars.Select((b, i) => (b, i)).Where(x => x.b.Groove == build.Song.Grooves[style]).ToList();
            var l = new List<float>();
            var r = new List<float>();
            foreach (var (_, i) in bars)
            {
                // Each bar ends at the sample where the next begins, so neighbours join without
                // gap or overlap. The chosen bars are then joined and metered as one signal, and
                // all of them must lie within the decoded music.
                int a = (int)build.Score.SampleAt(i * Pattern.StepsPerBar), e = (int)build.Score.SampleAt((i + 1) * Pattern.StepsPerBar);
                l.AddRange(left.AsSpan(a, e - a).ToArray());
                r.AddRange(right.AsSpan(a, e - a).ToArray());
            }
            return Meter.IntegratedPower([.. l], [.. r]);
        }
        // This is a ratio of powers, hence 10 and not 20 before the logarithm. The accepted 3 to 6
        // dB means choruses with roughly two to four times the power of the verses.
        double lift = 10 * Math.Log10(Power(Style.Chorus) / Power(Style.Verse));
        lock (check)
        {
            Console.WriteLine($"  {name,-15} {lufs,6:0.0} LUFS {dbtp,5:0.0} dBTP  DC {dcL * 100,6:0.000}/{dcR * 100,6:0.000} %  " +
                $"<20 Hz {low / total * 100,5:0.00} %  >2 kHz {high / total * 100,4:0.0} %  side {10 * Math.Log10(side / total),5:0.0} dB  chorus +{lift:0.0} dB");
            check(decoded.Channels == 2, $"{name}: {decoded.Channels} channel(s); songs are stereo");
            check(Math.Abs(dcL) < 0.001 && Math.Abs(dcR) < 0.001, $"{name}: DC offset {dcL:0.0000} / {dcR:0.0000} of full scale");
            check(Math.Abs(lufs + 14) <= 1, $"{name}: {lufs:0.0} LUFS integrated, want -14 +-1");
            check(dbtp <= -1, $"{name}: true peak {dbtp:0.00} dBTP, want -1 or under");
            check(low / total < 0.005, $"{name}: {low / total * 100:0.00} % of the energy under 20 Hz");
            check(lift is >= 3 and <= 6, $"{name}: choruses {lift:0.0} dB over the verses, want 3-6 dB");
        }
    }

    /// <summary>
    /// Compares the chart as ChartReader returns it with the timeline, then the score's sample
    /// positions with the chart times, then tests the shape of the song. It relies on
    /// Timeline.Notes and Score.Notes running in parallel, with the same index meaning the same
    /// note.
    /// </summary>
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
            // Press time stays in milliseconds while entry times are in seconds. Values pass
            // through ChartWriter.Ms because the comparison below has no tolerance and needs the
            // same rounding.
            double press = n.Hold ? (double)ChartWriter.Ms(n.Length, song.Bpm) : 0;
            expected.Add(new LoadedEntry((double)ChartWriter.Ms(n.Step, song.Bpm) / 1000, n.Lane, n.Side == Side.Player, press, n.Event ?? ""));
        }
        foreach (var m in tl.Markers)
        {
            // Markers carry lane -1, which is how the later filters on Type tell them from notes,
            // and they take their side from the section they belong to.
            expected.Add(new LoadedEntry((double)ChartWriter.Ms(m.Step, song.Bpm) / 1000, -1, tl.Sections[m.Section].MustHit, 0, m.Name));
        }
        static List<LoadedEntry> Sorted(List<LoadedEntry> l) =>
            [.. l.OrderBy(e => e.Time).ThenBy(e => e.Type).ThenBy(e => e.MustHit).ThenBy(e => e.Action, StringComparer.Ordinal)];
        // Both lists are sorted by the same keys first, so the order of entries within the file
        // does not matter, only their content.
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
                // A length between two sample positions, each rounded by up to half a sample, can
                // be off by one whole sample, so the tolerance is twice that of the start.
                check(Math.Abs(gate - hold * Synth.Rate) <= 1, $"{name}: hold at {t:0.000} s rings {gate} samples, chart says {hold:0.000} s");
            }
        }

        var notes = loaded.Where(e => e.Type >= 0).ToList();
        double first = notes.Min(e => e.Time);
        // The latest end need not belong to the latest start: a hold at 60 s with a press time of
        // 1500 ms ends at 61.5 s, after a tap at 61 s.
        double lastEnd = notes.Max(e => e.Time + e.PressTime / 1000);
        check(first >= EasyLeadTime && first <= 4, $"{name}: first note at {first:0.000} s; want a 2-4 s intro");
        check(duration - lastEnd >= 2, $"{name}: last note ends {duration - lastEnd:0.00} s before the music does");
        check(duration is >= 60 and <= 120, $"{name}: {duration:0.0} s long");
        check(notes.Any(e => e.PressTime > 0), $"{name}: no held notes");
        // A chord is two or more notes at the same time on the same side; both sides singing at
        // once does not count.
        check(notes.GroupBy(e => (e.Time, e.MustHit)).Any(g => g.Count() > 1), $"{name}: no chords");
        check(loaded.Any(e => e.Type < 0 && e.Action != ""), $"{name}: no event-only entries");
        check(notes.Any(e => e.Action != ""), $"{name}: no note carries an event");
        check(notes.Any(e => e.MustHit) && notes.Any(e => !e.MustHit), $"{name}: one side never sings");

        // Both encodings of the other side (lanes 4..7) must appear, under each section flag.
        using var doc = JsonDocument.Parse(json);
        // This goes back to the raw JSON because the loaded entries give only the resolved lane
        // and side, not which lane number and section flag produced them.
        bool swappedTrue = false, swappedFalse = false;
        foreach (var section in doc.RootElement.GetProperty("song").GetProperty("notes").EnumerateArray())
        {
            bool flag = section.GetProperty("mustHitSection").GetBoolean();
            foreach (var entry in section.GetProperty("sectionNotes").EnumerateArray())
            {
                // Element 1 is the lane. Values under 4, including the -1 of event entries, say
                // nothing about this encoding and are passed over.
                if (int.Parse(entry[1].GetRawText(), CultureInfo.InvariantCulture) < 4) continue;
                if (flag) swappedTrue = true;
                else swappedFalse = true;
            }
        }
        check(swappedTrue && swappedFalse, $"{name}: lanes 4..7 are not used under both section flags");
    }
}
