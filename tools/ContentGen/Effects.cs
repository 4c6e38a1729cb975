/*
 * Synthesises the game's short sounds and composes two looping pieces. The one-shots fill a mono
 * Track in a per-sample loop, carrying oscillator phases and envelope levels from one sample to
 * the next, and hand it to Synth.Master for 16-bit output. Win and Menu instead describe a Score
 * and leave the rendering to Arranger. Noise comes from local generators with fixed seeds, and the
 * only static data is read, not written, so these methods can run at the same time.
 */
using Engine;

namespace ContentGen;

/// <summary>UI and game sounds, plus the two looping pieces (menu and win).</summary>
internal static class Effects
{
    const int Rate = Synth.Rate;

    /// <summary>C major from C5 upwards, keys 0..9 of the menu and win grids.</summary>
    static readonly int[] CMajor = [72, 74, 76, 77, 79, 81, 83, 84, 86, 88];

    /// <summary>
    /// Truncates: at 44.1 kHz, 0.045 s is 1984 samples, not 1984.5.
    /// </summary>
    static int Samples(double seconds) => (int)(seconds * Rate);

    /// <summary>
    /// Two sines an octave apart give the pitch, and high-passed noise gives the tick at the front.
    /// </summary>
    public static short[] Click()
    {
        var t = new Track(Samples(0.045));
        var rng = new Rng(0xC11C);
        var hp = new Svf(3000, 0.8);
        // The tone (a) fades with a 6 ms time constant and the noise (b) with 1.5 ms. The 45 ms
        // track spans 7.5 tone constants, so the tone is down to about 0.0006 at the end.
        double a = 1, ac = DMath.DecayCoef(0.006), b = 1, bc = DMath.DecayCoef(0.0015);
        for (int n = 0; n < t.Length; n++)
        {
            double sec = n / (double)Rate;
            hp.Process(rng.Bipolar());
            double v = ExactMath.SinCycle(sec * 2350) * a + ExactMath.SinCycle(sec * 1175) * a * 0.4 + hp.High * b * 0.5;
            t.Add(n, v);
            a *= ac;
            b *= bc;
        }
        return Synth.Master(t, null, 1.0, 0.6, 0.0005, 0.005);
    }

    /// <summary>Countdown sound <paramref name="index"/>: 0..2 are the ticking beeps, 3 is the higher "go".</summary>
    public static short[] Count(int index)
    {
        // The index is used only here, so 0, 1 and 2 give the same beep.
        bool go = index == 3;
        double seconds = go ? 0.6 : 0.3;
        // Note 81 is 880 Hz and note 88 about 1318.5 Hz, seven semitones higher.
        double hz = DMath.MidiToHz(go ? 88 : 81);
        var t = new Track(Samples(seconds));
        double amp = 1, coef = DMath.DecayCoef(go ? 0.2 : 0.08);
        double p1 = 0, p2 = 0, p3 = 0;
        var lp = new Svf(go ? 5000 : 3500, 0.8);
        for (int n = 0; n < t.Length; n++)
        {
            double sec = n / (double)Rate;
            // The vibrato swings the pitch by 0.4 % six times a second and fades in over 0.2 s. It
            // scales the phase increment, so the phase itself stays continuous.
            double vib = go ? 1 + 0.004 * ExactMath.SinCycle(sec * 6) * DMath.Clamp(sec / 0.2, 0, 1) : 1;
            double dt = hz * vib / Rate;
            p1 = Osc.Advance(p1, dt);
            // 1.4983 is 2^(7/12), a fifth above p1; p3 runs an octave above. The fifth is heard
            // only in the "go" sound.
            p2 = Osc.Advance(p2, dt * 1.4983);
            p3 = Osc.Advance(p3, dt * 2);
            double v = ExactMath.SinCycle(p1) + 0.2 * ExactMath.SinCycle(p3);
            if (go)
            {
                lp.Process(Osc.Saw(p1, dt) * 0.25 + Osc.Saw(p2, dt) * 0.2);
                v += ExactMath.SinCycle(p2) * 0.5 + lp.Low;
            }
            // A 4 ms ramp from zero avoids a click at the start.
            double attack = DMath.Clamp(sec / 0.004, 0, 1);
            t.Add(n, v * amp * attack);
            amp *= coef;
        }
        return Synth.Master(t, null, 1.1, go ? 0.85 : 0.75, 0, 0.02);
    }

    /// <summary>A falling, wobbling groan of about a second.</summary>
    public static short[] Death()
    {
        var t = new Track(Samples(1.15));
        double glide = 1.0;
        var lp = new Svf(3000, 2);
        double p0 = 0, p1 = 0.37, sub = 0;
        var rng = new Rng(0xDEAD);
        for (int n = 0; n < t.Length; n++)
        {
            double sec = n / (double)Rate;
            // Glide progress: reaches 1 after 1.0 s and holds there for the last 0.15 s.
            double x = DMath.Clamp(sec / glide, 0, 1);
            double wobble = 0.6 * x * ExactMath.SinCycle(sec * 7.5);
            // The fall steepens as it goes: x = 0 gives note 74, x = 0.5 gives 59.6 and x = 1
            // gives 38, before the wobble of up to 0.6 semitones.
            double midi = 74 - 36 * x * (0.6 + 0.4 * x) + wobble;
            double dt = DMath.MidiToHz(midi) / Rate;
            p0 = Osc.Advance(p0, dt);
            // A detune of about a fifth of a semitone makes the pulse beat against the saw.
            p1 = Osc.Advance(p1, dt * 1.012);
            sub = Osc.Advance(sub, dt * 0.5);
            // Retuned every eighth sample to save the cost of Pow2 and Tan. Set changes only
            // coefficients and keeps the filter's memory, so the sweep from 3200 down to 200 Hz
            // has no breaks.
            if ((n & 7) == 0) lp.Set(3200 * ExactMath.Pow2(-4 * x), 2);
            lp.Process(Osc.Saw(p0, dt) + Osc.Pulse(p1, dt, 0.4) * 0.7 + rng.Bipolar() * 0.05);
            // Full level until 0.75 s, then a straight fall over 0.4 s that reaches zero at 1.15
            // s. The three times belong together: change the track length alone and the level
            // jumps at 0.75 s.
            double env = DMath.Clamp(sec / 0.01, 0, 1) * (sec < 0.75 ? 1 : DMath.Clamp((t.Length / (double)Rate - sec) / 0.4, 0, 1));
            t.Add(n, (lp.Low + 0.35 * ExactMath.SinCycle(sub)) * env);
        }
        return Synth.Master(t, null, 1.4, 0.85, 0, 0.03);
    }

    /// <summary>A burst of water: a falling noise band, a low bloop and a few droplets.</summary>
    public static short[] Splash()
    {
        var t = new Track(Samples(0.9));
        var rng = new Rng(0x5F1A54);
        var bp = new Svf(5000, 1.2);
        double amp = 1, coef = DMath.DecayCoef(0.2);
        double bloop = 0;
        for (int n = 0; n < t.Length; n++)
        {
            double sec = n / (double)Rate;
            // The noise band sweeps from 5200 Hz to about 566 Hz in 0.6 s and then stays there.
            if ((n & 15) == 0) bp.Set(5200 * ExactMath.Pow2(-3.2 * DMath.Clamp(sec / 0.6, 0, 1)), 1.2);
            bp.Process(rng.Bipolar());
            double attack = DMath.Clamp(sec / 0.008, 0, 1);
            // Falls from 250 Hz towards 70 Hz. The phase is accumulated because the frequency
            // changes; multiplying time by the current frequency would bend the pitch.
            bloop = Osc.Advance(bloop, (70 + 180 * ExactMath.Exp(-sec / 0.05)) / Rate);
            double v = bp.BandNorm * amp * attack + ExactMath.SinCycle(bloop) * 0.6 * ExactMath.Exp(-sec / 0.09) * attack;
            t.Add(n, v);
            amp *= coef;
        }
        // The droplets draw from the same generator after the noise loop, so changing that loop's
        // length or number of draws moves and retunes them.
        for (int i = 0; i < 7; i++)
        {
            // Starts lie between 0.04 and 0.49 s, so a 45 ms droplet ends well inside the 0.9 s
            // track.
            long at = (long)((0.04 + rng.Unit() * 0.45) * Rate);
            double from = 900 + rng.Unit() * 900;
            double gain = 0.25 + rng.Unit() * 0.25;
            Droplet(t, at, from, gain);
        }
        return Synth.Master(t, null, 1.3, 0.85, 0, 0.05);
    }

    /// <summary>
    /// Adds a short chirp on top of what the track already holds, rising towards 2.6 times fromHz.
    /// </summary>
    static void Droplet(Track t, long at, double fromHz, double gain)
    {
        int len = Samples(0.045);
        double ph = 0;
        for (int n = 0; n < len; n++)
        {
            double x = n / (double)len;
            ph = Osc.Advance(ph, fromHz * (1 + 1.6 * x) / Rate);
            // The squared fade brings the chirp smoothly to zero, so it ends without a click.
            t.Add(at + n, ExactMath.SinCycle(ph) * (1 - x) * (1 - x) * gain);
        }
    }

    /// <summary>Four bars of bright fanfare at 160 BPM (6 s), seamless when looped.</summary>
    public static short[] Win() => Arranger.Render(WinScore());

    /// <summary>
    /// Kept apart from Win so the score can be had without rendering it.
    /// </summary>
    public static Score WinScore()
    {
        var groove = new Groove
        {
            Kick = ["X.......X.......", "X.......X.......", "X.......X.......", "X.......X...X.X."],
            Snare = ["....X.......X...", "....X.......X...", "....X.......X...", "....X.......X.xx"],
            Hat = ["x.x.x.x.x.x.x.x."],
            Bass = ["1-.1..1-5-.5..8-"],
            Crash = ["X...............", "................", "................", "................"],
            Pad = [true],
        };
        var chords = Chord.ParseList("C Am F G");
        var bars = new List<ScoreBar>();
        for (int b = 0; b < 4; b++) bars.Add(new ScoreBar(groove, chords[b], b));
        var tune = Melody("4-4- 4-2- 4--- 7--- | 5-5- 5-4- 2--- 0--- | 3-3- 3-5- 7--- 5-4- | 4--- 6--- 4=== ====");
        // The tune is entered twice: as voice 0, and as voice 1 twelve semitones lower at velocity
        // 0.5.
        return new Score
        {
            Bpm = 160,
            Bars = bars,
            Notes = [.. tune.Select(n => n with { Voice = 0 }), .. tune.Select(n => n with { Voice = 1, Midi = n.Midi - 12, Velocity = 0.5 })],
            Voices =
            [
                new LeadPreset(LeadWave.Saws, Cutoff: 2200, EnvAmount: 1.5, Q: 1.1, Detune: 12, VibratoDepth: 0.2, Scoop: 0.2),
                new LeadPreset(LeadWave.Pulse, Cutoff: 1600, Duty: 0.3, VibratoDepth: 0.15, Scoop: 0.1),
            ],
            Mix = new MixLevels { Lead = 0.5, Pad = 0.18 },
            Seed = 0x57494E,
            Loop = true,
            TargetRms = 0.19,
        };
    }

    /// <summary>Sixteen calm bars at 120 BPM (32 s), seamless when looped; the bell tune joins halfway.</summary>
    public static short[] Menu() => Arranger.Render(MenuScore());

    public static Score MenuScore()
    {
        // The opening groove sets only hat, arpeggio and pad; drums and bass wait for the full
        // one.
        var light = new Groove
        {
            Hat = ["..,...,...,...,.", "..,...,...,...,o"],
            Arp = ["0.2.1.3.2.4.3.1."],
            Pad = [true],
        };
        var full = new Groove
        {
            Kick = ["X.........X.....", "X.........X..x.."],
            Snare = ["....o.......o...", "....o.......o..,"],
            Hat = ["x.o.x.o.x.o.x.o.", "x.o.x.o.x.o.x,o,"],
            Bass = ["1-----.1--5-..8-", "1-----.1--5-.3-."],
            Arp = ["0.2.1.3.2.4.3.1."],
            Pad = [true],
            Duck = 0.2,
        };
        var chords = Chord.ParseList("Fmaj7 G Em7 Am");
        var bars = new List<ScoreBar>();
        // Bars 0..3 are light and 4..15 full, over a four-chord cycle. Bar 6, for example, gets
        // the full groove, Em7 and a last argument of 0.
        for (int b = 0; b < 16; b++) bars.Add(new ScoreBar(b < 4 ? light : full, chords[b % 4], b % 2));
        var tune = Melody(
            "5--- 4--- 2--- 0--- | 1--- 4--- 6-5- 4--- | 4--- 2--- 6--- 4--- | 5--- ---- 7--- ---- | " +
            "5--- 4--- 2--- 0--- | 1--- 4--- 6-7- 8--- | 9--- 8--- 6--- 4--- | 5--- ---- ---- ----");
        // Moves the eight-bar tune to bars 8..15, so it ends with the sixteen-bar loop. Change the
        // bar count, the tune's length and this offset together.
        int half = 8 * Pattern.StepsPerBar;
        return new Score
        {
            Bpm = 120,
            Bars = bars,
            Bells = tune.ConvertAll(n => n with { Step = n.Step + half, Velocity = 0.8 }),
            Voices = [],
            Bass = new BassPreset(Cutoff: 240, EnvAmount: 2, Sub: 0.7, Drive: 1.3),
            Mix = new MixLevels { Kick = 0.7, Snare = 0.35, Hat = 0.16, Pad = 0.24, Arp = 0.13, Bass = 0.4 },
            Seed = 0x4D454E55,
            Loop = true,
            TargetRms = 0.15,
            PadCutoff = 1100,
            KickDecay = 0.22,
        };
    }

    /// <summary>
    /// Digits in the grid index CMajor, so 0 is note 72 and 4 is note 79. A key beyond the ten
    /// entries throws.
    /// </summary>
    static List<ScoreNote> Melody(string grid)
    {
        var notes = Pattern.ParseMelody(grid, out _);
        // Only the first key of a parsed note is used, and the notes start out on voice 0; callers
        // make changed copies with "with".
        return notes.ConvertAll(n => new ScoreNote(n.Step, n.Length, n.Hold, CMajor[n.Keys[0]], 0));
    }
}
