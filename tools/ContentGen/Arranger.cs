using Engine;

namespace ContentGen;

/// <param name="Level">Gain of the whole mix in this bar: verses sit under the choruses.</param>
internal sealed record ScoreBar(Groove Groove, Chord Chord, int BarInPhrase, bool RiserInto = false, double Level = 1);

/// <summary>A melody note of a score, in sixteenth steps, sung by one of the score's voices.</summary>
internal sealed record ScoreNote(int Step, int Length, bool Hold, double Midi, int Voice, double Velocity = 1);

internal sealed record MixLevels
{
    public double Kick { get; init; } = 0.9;
    public double Snare { get; init; } = 0.6;
    public double Clap { get; init; } = 0.4;
    public double Hat { get; init; } = 0.28;
    public double OpenHat { get; init; } = 0.16;
    public double Crash { get; init; } = 0.2;
    public double Bass { get; init; } = 0.5;
    public double Pad { get; init; } = 0.2;
    public double Arp { get; init; } = 0.16;
    public double Stab { get; init; } = 0.14;
    public double Lead { get; init; } = 0.55;
    public double Riser { get; init; } = 0.1;
    public double Reverb { get; init; } = 1.0;
    public double Echo { get; init; } = 0.22;

    /// <summary>Where the two singers stand, -1 left to 1 right.</summary>
    public double OpponentPan { get; init; } = -0.3;

    /// <summary>Cymbals and hats over their own levels, so the top of the mix is heard.</summary>
    public double CymbalLift { get; init; } = 2.2;
    public double PlayerPan { get; init; } = 0.3;
}

/// <summary>Everything needed to render a piece: bars of backing plus melody notes.</summary>
internal sealed class Score
{
    public required int Bpm { get; init; }
    public required IReadOnlyList<ScoreBar> Bars { get; init; }
    public IReadOnlyList<ScoreNote> Notes { get; init; } = [];

    /// <summary>FM bell notes (voice and hold ignored); they share the arpeggio bus.</summary>
    public IReadOnlyList<ScoreNote> Bells { get; init; } = [];

    public required LeadPreset[] Voices { get; init; }
    public BassPreset Bass { get; init; } = new();
    public MixLevels Mix { get; init; } = new();
    public ulong Seed { get; init; }

    /// <summary>Lag of the hats' off-beat sixteenths, as a share of a step.</summary>
    public double Swing { get; init; }

    /// <summary>A loop wraps every tail into its start and gets no fades.</summary>
    public bool Loop { get; init; }

    public double TailSeconds { get; init; } = 2.5;
    public double TargetRms { get; init; } = 0.2;
    public int PadLow { get; init; } = 53;
    public int ArpLow { get; init; } = 64;
    public int StabLow { get; init; } = 60;
    public int BassLow { get; init; } = 33;
    public double KickStartHz { get; init; } = 150;
    public double KickDecay { get; init; } = 0.17;
    public double PadCutoff { get; init; } = 1500;

    public int TotalSteps => Bars.Count * Pattern.StepsPerBar;

    /// <summary>Sample index of a step, rounded from the exact beat grid (never accumulated).</summary>
    public static long SampleAt(int step, int bpm) => (step * 15L * Synth.Rate * 2 + bpm) / (2L * bpm);

    public long SampleAt(int step) => SampleAt(step, Bpm);

    public int Length => (int)(SampleAt(TotalSteps) + (Loop ? 0 : (long)(TailSeconds * Synth.Rate)));

    /// <summary>Where a melody note sounds: from its step, for its whole length when held, a little shorter otherwise.</summary>
    public (long Start, int Gate) NoteSpan(ScoreNote n)
    {
        long start = SampleAt(n.Step);
        long full = SampleAt(n.Step + n.Length) - start;
        return (start, (int)(n.Hold ? full : full * 85 / 100));
    }
}

/// <summary>Renders a <see cref="Score"/> to 16-bit PCM.</summary>
internal static class Arranger
{
    enum Part : ulong { Kick = 1, Snare, Clap, Hat, OpenHat, Crash, Riser, Lead, Pad }

    /// <summary>A song: stereo, mastered for release (interleaved left, right).</summary>
    public static short[] RenderStereo(Score s)
    {
        var (left, right) = Mixdown(s, out _);
        return Mastering.Release(left, right, 0.35);
    }

    /// <summary>A menu loop or jingle: mono, mastered by RMS (a loop stays seamless, anything else fades out).</summary>
    public static short[] Render(Score s)
    {
        var (left, right) = Mixdown(s, out _);
        left.MixInto(right, 1);
        return Synth.Master(right, s.TargetRms, 1, 0.93, 0, s.Loop ? 0 : 0.35);
    }

    /// <summary>The unmastered stereo mix, and each bus on its own (for level checks and auditioning).</summary>
    public static (Track Left, Track Right) Mixdown(Score s, out IReadOnlyDictionary<string, Track> buses)
    {
        int length = s.Length;
        Track New() => new(length, s.Loop);
        var drums = New();
        var snares = New();
        var cymbals = New();
        var bass = New();
        var pad = New();
        var arp = New();
        var stab = New();
        var fx = New();
        var leads = Array.ConvertAll(s.Voices, _ => New());
        var duck = new float[length];
        Array.Fill(duck, 1f);
        var m = s.Mix;

        ulong Seed(Part part, long at) => Rng.Mix(s.Seed, ((ulong)at << 4) | (ulong)part);

        for (int b = 0; b < s.Bars.Count; b++)
        {
            var bar = s.Bars[b];
            var g = bar.Groove;
            int k = bar.BarInPhrase;
            int barStep = b * Pattern.StepsPerBar;
            long barStart = s.SampleAt(barStep);
            int barLen = (int)(s.SampleAt(barStep + Pattern.StepsPerBar) - barStart);

            foreach (var (at, vel) in Hits(s, Groove.Pick(g.Kick, k), barStep))
            {
                Synth.Kick(drums, at, vel * m.Kick, s.KickStartHz, 46, s.KickDecay);
                if (g.Duck > 0) Duck(duck, at, g.Duck, s.Loop);
            }
            foreach (var (at, vel) in Hits(s, Groove.Pick(g.Snare, k), barStep)) Synth.Snare(snares, at, vel * m.Snare, Seed(Part.Snare, at));
            foreach (var (at, vel) in Hits(s, Groove.Pick(g.Clap, k), barStep)) Synth.Clap(snares, at, vel * m.Clap, Seed(Part.Clap, at));
            foreach (var (at, vel) in Hits(s, Groove.Pick(g.Hat, k), barStep, s.Swing)) Synth.Hat(cymbals, at, vel * m.Hat, Seed(Part.Hat, at), open: false);
            foreach (var (at, vel) in Hits(s, Groove.Pick(g.OpenHat, k), barStep, s.Swing)) Synth.Hat(cymbals, at, vel * m.OpenHat, Seed(Part.OpenHat, at), open: true);
            foreach (var (at, vel) in Hits(s, Groove.Pick(g.Crash, k), barStep)) Synth.Crash(cymbals, at, vel * m.Crash, Seed(Part.Crash, at));

            if (Groove.Pick(g.Bass, k) is string bassLine)
            {
                int root = bar.Chord.RootAtOrAbove(s.BassLow);
                foreach (var (step, semis, len) in Pattern.ParseChordLine(bassLine, bar.Chord))
                {
                    long at = s.SampleAt(barStep + step);
                    int gate = (int)((s.SampleAt(barStep + step + len) - at) * 9 / 10);
                    Synth.Bass(bass, at, gate, root + semis, m.Bass, s.Bass);
                }
            }

            if (Groove.Pick(g.Arp, k) is string arpLine)
            {
                int root = bar.Chord.RootAtOrAbove(s.ArpLow);
                foreach (var (step, tone, len) in Pattern.ParseArp(arpLine))
                {
                    long at = s.SampleAt(barStep + step);
                    int gate = (int)(s.SampleAt(barStep + step + len) - at);
                    Synth.Pluck(arp, at, gate, root + bar.Chord.Tone(tone), m.Arp, 0.8);
                }
            }

            if (Groove.Pick(g.Stab, k) is string stabLine)
            {
                var voicing = bar.Chord.Voicing(s.StabLow);
                foreach (var (at, vel) in Hits(s, stabLine, barStep))
                {
                    int gate = (int)(s.SampleAt(barStep + 1) - s.SampleAt(barStep));
                    foreach (int note in voicing) Synth.Pluck(stab, at, gate, note, vel * m.Stab, 1.2);
                }
            }

            // A pad chord rings across following bars that keep the same chord, instead of re-attacking.
            if (PadOn(g, k) && (b == 0 || !SamePad(s.Bars[b - 1], bar)))
            {
                int end = b + 1;
                while (end < s.Bars.Count && SamePad(s.Bars[end - 1], s.Bars[end])) end++;
                int gate = (int)(s.SampleAt(end * Pattern.StepsPerBar) - barStart);
                foreach (int note in bar.Chord.Voicing(s.PadLow))
                {
                    Synth.PadNote(pad, barStart, gate, note, m.Pad, Seed(Part.Pad, barStart + note), s.PadCutoff);
                }
            }

            if (bar.RiserInto) Synth.Riser(fx, barStart, barLen, m.Riser, Seed(Part.Riser, barStart));
        }

        foreach (var n in s.Notes)
        {
            var (start, gate) = s.NoteSpan(n);
            Synth.Lead(leads[n.Voice], start, gate, n.Midi, n.Velocity * m.Lead, s.Voices[n.Voice], Seed(Part.Lead, start * 8 + (long)n.Midi));
        }

        pad.MultiplyBy(duck);
        arp.MultiplyBy(duck);
        stab.MultiplyBy(duck);
        bass.MultiplyBy(duck);
        foreach (var n in s.Bells) Synth.Bell(arp, s.SampleAt(n.Step), n.Midi, n.Velocity * m.Arp * 2, 0.7);

        var left = New();
        var right = New();
        var send = New();
        var echoSend = New();
        void Place(Track bus, double gain, double pan)
        {
            // Constant power: a bus sounds as loud wherever it stands.
            double angle = (pan + 1) * ExactMath.Pi / 4;
            bus.MixInto(left, gain * ExactMath.Cos(angle));
            bus.MixInto(right, gain * ExactMath.Sin(angle));
        }
        Place(drums, 1, 0);
        Place(snares, 1, 0.05);
        snares.MixInto(send, 0.35);
        Place(cymbals, m.CymbalLift, 0.3);
        cymbals.MixInto(send, 0.15);
        Place(bass, 1, 0);
        // The pad is spread by a short delay on one side; it fills the field without a place of its own.
        pad.MixInto(left, 0.72);
        pad.Delayed(Synth.Rate * 13 / 1000).MixInto(right, 0.72);
        pad.MixInto(send, 0.6);
        Place(arp, 1, -0.45);
        arp.MixInto(send, 0.5);
        arp.MixInto(echoSend, 0.5);
        Place(stab, 1, 0.4);
        stab.MixInto(send, 0.4);
        Place(fx, 1, 0);
        fx.MixInto(send, 0.5);
        for (int i = 0; i < leads.Length; i++)
        {
            Place(leads[i], 1, i == 0 ? m.OpponentPan : m.PlayerPan);
            leads[i].MixInto(send, 0.35);
            leads[i].MixInto(echoSend, 1);
        }
        var reverb = Reverb.Apply(send, 0.85, 0.3);
        var reverbRight = Reverb.Apply(send, 0.85, 0.3, spread: 23);
        reverb.MixInto(left, m.Reverb);
        reverbRight.MixInto(right, m.Reverb);
        // Echoes answer from both sides at different times: a dotted eighth on the left, a quarter on the right.
        var echo = Echo.Apply(echoSend, (int)(s.SampleAt(3) - s.SampleAt(0)), 0.32, 2600);
        var echoRight = Echo.Apply(echoSend, (int)(s.SampleAt(4) - s.SampleAt(0)), 0.3, 2400);
        echo.MixInto(left, m.Echo);
        echoRight.MixInto(right, m.Echo);
        ApplyLevels(s, left, right);

        var named = new Dictionary<string, Track>
        {
            ["kick"] = drums, ["snare"] = snares, ["cymbals"] = cymbals, ["bass"] = bass, ["pad"] = pad, ["arp"] = arp,
            ["stab"] = stab, ["fx"] = fx, ["reverb"] = reverb, ["echo"] = echo,
        };
        for (int i = 0; i < leads.Length; i++) named["lead" + i] = leads[i];
        buses = named;
        return (left, right);
    }

    /// <summary>Each bar's level, glided over 30 ms at bar lines so a chorus lifts without a click.</summary>
    static void ApplyLevels(Score s, Track left, Track right)
    {
        if (s.Bars.All(b => b.Level == 1)) return;
        int glide = (int)(0.03 * Synth.Rate);
        double level = s.Bars[0].Level;
        for (int b = 0; b < s.Bars.Count; b++)
        {
            long start = s.SampleAt(b * Pattern.StepsPerBar);
            long end = b + 1 < s.Bars.Count ? s.SampleAt((b + 1) * Pattern.StepsPerBar) : left.Length;
            double from = level, to = s.Bars[b].Level;
            for (long i = start; i < end && i < left.Length; i++)
            {
                double x = Math.Min(1, (i - start) / (double)glide);
                double g = from + (to - from) * x;
                left.Data[i] *= (float)g;
                right.Data[i] *= (float)g;
            }
            level = to;
        }
    }

    static IEnumerable<(long At, double Vel)> Hits(Score s, string? lane, int barStep, double swing = 0)
    {
        if (lane == null) yield break;
        var vel = Pattern.ParseHits(lane);
        long stepLength = s.SampleAt(barStep + 1) - s.SampleAt(barStep);
        for (int i = 0; i < vel.Length; i++)
        {
            if (vel[i] > 0) yield return (s.SampleAt(barStep + i) + (i % 2 == 1 ? (long)(swing * stepLength) : 0), vel[i]);
        }
    }

    static bool PadOn(Groove g, int barInPhrase) => g.Pad is { Length: > 0 } p && p[barInPhrase % p.Length];

    static bool SamePad(ScoreBar a, ScoreBar b) => PadOn(a.Groove, a.BarInPhrase) && PadOn(b.Groove, b.BarInPhrase) && a.Chord.Name == b.Chord.Name;

    /// <summary>Sidechain-style dip after a kick: the backing breathes with the beat.</summary>
    static void Duck(float[] gains, long at, double depth, bool wrap)
    {
        int len = (int)(0.19 * Synth.Rate);
        for (int i = 0; i < len; i++)
        {
            long idx = at + i;
            if (wrap) idx %= gains.Length;
            else if (idx >= gains.Length) break;
            double x = 1 - i / (double)len;
            float g = (float)(1 - depth * x * x);
            if (g < gains[idx]) gains[idx] = g;
        }
    }
}
