/*
 * Synthesises drums, bass and melodic notes sample by sample and mixes them down to 16-bit PCM.
 * Each voice builds its own oscillators, filters and envelopes, then adds its output to the
 * caller's Track from a start index, so voices can overlap in any order. Master comes last,
 * because its gain is measured over the whole mix. Voices share only constants and a read-only
 * ratio table; those that use noise or random phases take a seed.
 */
using Engine;

namespace ContentGen;

/// <summary>
/// Selects the branch in Lead's switch. Saws has no case of its own and is handled by default, as
/// any value added without a case would be.
/// </summary>
internal enum LeadWave { Vocal, Pulse, Saws, Organ, Flute }

/// <summary>Sound of a melody voice. Vocal runs a saw through two formant bands so a line reads as "sung".</summary>
internal sealed record LeadPreset(
    LeadWave Wave,
    double Cutoff = 2400,
    double EnvAmount = 1.5,
    double EnvDecay = 0.15,
    double Q = 1.0,
    double Attack = 0.008,
    double Decay = 0.2,
    double Sustain = 0.75,
    double Release = 0.07,
    double VibratoDepth = 0.35,
    double VibratoRate = 5.5,
    double Detune = 9,
    double Formant1 = 700,
    double Formant2 = 1150,
    double Scoop = 0.45,
    double Duty = 0.5,
    double Gain = 1.0);

/// <summary>
/// Bass sweeps its filter from Cutoff * (1 + EnvAmount) down towards Cutoff, so the defaults go
/// from 1280 to 320. Drive must not be zero, because Bass divides by its tanh.
/// </summary>
internal sealed record BassPreset(double Cutoff = 320, double EnvAmount = 3, double EnvDecay = 0.09, double Q = 1.3, double Sub = 0.6, double Drive = 1.6, bool Square = false);

/// <summary>The instruments. Every voice adds itself into a track starting at a sample index.</summary>
internal static class Synth
{
    /// <summary>
    /// Phase steps, note lengths and the frequency axis in Spectrogram derive from this. The short
    /// fades written as plain sample counts (200, 300, 220, 90, 80) do not, so their duration would
    /// change with it.
    /// </summary>
    public const int Rate = 44100;

    public static void Kick(Track t, long at, double vel, double startHz = 150, double endHz = 46, double decay = 0.17)
    {
        int len = (int)(decay * 5 * Rate);
        double pitch = 1, pitchCoef = DMath.DecayCoef(0.028);
        double amp = 1, ampCoef = DMath.DecayCoef(decay);
        double click = 1, clickCoef = DMath.DecayCoef(0.0025);
        double phase = 0;
        for (int n = 0; n < len; n++)
        {
            // The pitch drops from startHz towards endHz as the pitch factor decays, which gives
            // the thump; the phase is accumulated, so the sliding frequency causes no jumps in the
            // wave.
            double hz = endHz + (startHz - endHz) * pitch;
            phase = Osc.Advance(phase, hz / Rate);
            double body = ExactMath.SinCycle(phase) * amp;
            // Dividing by tanh(1.8) brings a full-scale body back to 1 after saturation. The click
            // is a faster sine tied to the same phase and dies out on its own, much shorter decay.
            double v = ExactMath.Tanh(1.8 * body) / ExactMath.Tanh(1.8) + click * 0.35 * ExactMath.SinCycle(phase * 7.3);
            // The decay has not reached zero when the loop ends, so the last 200 samples ramp down
            // linearly, from 199/200 to 1/200, to avoid an audible step.
            double fade = n > len - 200 ? (len - n) / 200.0 : 1;
            t.Add(at + n, v * vel * fade);
            pitch *= pitchCoef;
            amp *= ampCoef;
            click *= clickCoef;
        }
    }

    public static void Snare(Track t, long at, double vel, ulong seed, double toneHz = 190, double noiseDecay = 0.13)
    {
        var rng = new Rng(seed);
        int len = (int)(noiseDecay * 6 * Rate);
        var hp = new Svf(1500, 0.8);
        var bp = new Svf(4200, 0.9);
        double tone = 1, toneCoef = DMath.DecayCoef(0.055);
        double noise = 1, noiseCoef = DMath.DecayCoef(noiseDecay);
        double p1 = 0, p2 = 0;
        for (int n = 0; n < len; n++)
        {
            p1 = Osc.Advance(p1, toneHz / Rate);
            p2 = Osc.Advance(p2, toneHz * 1.73 / Rate);
            double w = rng.Bipolar();
            hp.Process(w);
            bp.Process(w);
            // Two sines, 190 and about 329 Hz by default, form the drum's body under the tone
            // decay. Both filters receive the same noise sample w, and their mix follows the
            // separate noise decay, so body and rattle can be balanced independently.
            double v = (ExactMath.SinCycle(p1) + 0.5 * ExactMath.SinCycle(p2)) * tone * 0.55 + (hp.High * 0.7 + bp.BandNorm * 0.5) * noise;
            t.Add(at + n, v * vel);
            tone *= toneCoef;
            noise *= noiseCoef;
        }
    }

    public static void Clap(Track t, long at, double vel, ulong seed)
    {
        var rng = new Rng(seed);
        // A burst is 463 samples, so the three bursts fill the first 1389, about 31 ms, before the
        // tail takes over.
        int burst = (int)(0.0105 * Rate);
        int len = burst * 3 + (int)(0.11 * 6 * Rate);
        var bp = new Svf(1250, 1.6);
        double tail = 1, tailCoef = DMath.DecayCoef(0.11);
        for (int n = 0; n < len; n++)
        {
            bp.Process(rng.Bipolar());
            double e;
            if (n < burst * 3)
            {
                int k = n % burst;
                // Each burst restarts at full level and falls as a squared ramp, reaching a
                // quarter halfway through. That sawtooth envelope is heard as several hands in
                // quick succession.
                e = 1 - k / (double)burst;
                e *= e;
            }
            else
            {
                // The tail decays only inside this branch, so it starts at full level right after
                // the last burst.
                e = tail;
                tail *= tailCoef;
            }
            t.Add(at + n, bp.BandNorm * e * vel * 4);
        }
    }

    /// <summary>
    /// Relative frequencies of the square waves summed by Hat and Crash. They are not whole-number
    /// multiples, so the sum sounds metallic rather than pitched. Both methods size their phase
    /// arrays from this table, but their mix gains are fixed, so more entries would raise the metal
    /// part against the noise.
    /// </summary>
    static readonly double[] MetalRatios = [1.0, 1.483, 1.802, 2.546, 2.63, 3.897];

    public static void Hat(Track t, long at, double vel, ulong seed, bool open)
    {
        var rng = new Rng(seed);
        double decay = open ? 0.2 : 0.032;
        int len = (int)(decay * 6 * Rate);
        var hp = new Svf(7200, 0.9);
        var phases = new double[MetalRatios.Length];
        // These draws come before the noise draws from the same generator, so adding or removing
        // one shifts the noise that a given seed produces.
        for (int i = 0; i < phases.Length; i++) phases[i] = rng.Unit();
        double amp = 1, coef = DMath.DecayCoef(decay);
        for (int n = 0; n < len; n++)
        {
            double metal = 0;
            for (int i = 0; i < phases.Length; i++)
            {
                phases[i] = Osc.Advance(phases[i], 205.3 * 2 * MetalRatios[i] / Rate);
                // Reads a square wave straight off the phase: the first half of the cycle is 1,
                // the second -1. Six of them sum to between -6 and 6, hence the 0.12 scale below.
                metal += phases[i] < 0.5 ? 1 : -1;
            }
            hp.Process(metal * 0.12 + rng.Bipolar() * 0.6);
            t.Add(at + n, hp.High * amp * vel * 2);
            amp *= coef;
        }
    }

    public static void Crash(Track t, long at, double vel, ulong seed)
    {
        var rng = new Rng(seed);
        int len = (int)(2.6 * Rate);
        var hp = new Svf(4800, 0.7);
        var lp = new Svf(11000, 0.7);
        double amp = 1, coef = DMath.DecayCoef(0.75);
        var phases = new double[MetalRatios.Length];
        for (int n = 0; n < len; n++)
        {
            double metal = 0;
            for (int i = 0; i < phases.Length; i++)
            {
                phases[i] = Osc.Advance(phases[i], 342.0 * MetalRatios[i] / Rate);
                metal += phases[i] < 0.5 ? 1 : -1;
            }
            hp.Process(rng.Bipolar() + metal * 0.08);
            // The low-pass takes the high-pass output of the same sample, so the two calls must
            // stay in this order; in series they leave a band from about 4800 to 11000 Hz.
            lp.Process(hp.High);
            // Fades in over 300 samples, about 7 ms, and out over the last 0.3 s, so the cut at
            // 2.6 s is not heard.
            double edge = n < 300 ? n / 300.0 : Math.Min(1, (len - n) / (0.3 * Rate));
            t.Add(at + n, lp.Low * amp * edge * vel);
            amp *= coef;
        }
    }

    /// <summary>Noise sweep that builds into a section start at <paramref name="at"/> + <paramref name="length"/>.</summary>
    public static void Riser(Track t, long at, int length, double vel, ulong seed)
    {
        var rng = new Rng(seed);
        var bp = new Svf(300, 2.5);
        for (int n = 0; n < length; n++)
        {
            double x = n / (double)length;
            // The centre frequency climbs 4.3 octaves, from 300 to about 5900 Hz, and is updated
            // every 16 samples instead of each one. Halfway through it is near 1330 Hz while the x
            // * x level is at a quarter, so most of the build comes late.
            if ((n & 15) == 0) bp.Set(300 * ExactMath.Pow2(x * 4.3), 2.5);
            bp.Process(rng.Bipolar());
            // Closes the sweep over its last 220 samples, about 5 ms, so it ends without a click
            // where the section starts.
            double tail = Math.Min(1, (length - n) / 220.0);
            t.Add(at + n, bp.BandNorm * x * x * tail * vel);
        }
    }

    public static void Bass(Track t, long at, int gate, double midi, double vel, BassPreset p)
    {
        const double release = 0.035;
        // The release passed here must match the one given to the envelope, so that the loop runs
        // as long as the note does.
        int len = Adsr.TotalLength(gate, release);
        var env = new Adsr(0.003, 0.25, 0.8, release, gate);
        double hz = DMath.MidiToHz(midi);
        double dt = hz / Rate;
        var lp = new Svf(p.Cutoff, p.Q);
        double fenv = 1, fcoef = DMath.DecayCoef(p.EnvDecay);
        double ph = 0, sub = 0;
        double norm = ExactMath.Tanh(p.Drive);
        for (int n = 0; n < len; n++)
        {
            ph = Osc.Advance(ph, dt);
            // Half the phase step puts the sub sine one octave below the note.
            sub = Osc.Advance(sub, dt * 0.5);
            double raw = p.Square ? Osc.Pulse(ph, dt, 0.5) : Osc.Saw(ph, dt);
            if ((n & 7) == 0) lp.Set(p.Cutoff * (1 + p.EnvAmount * fenv), p.Q);
            lp.Process(raw);
            double v = lp.Low + p.Sub * ExactMath.SinCycle(sub);
            // Dividing by tanh(Drive) maps an input of 1 back to 1, so Drive changes the colour
            // more than the level; at 1.6 no peak can pass about 1.085.
            v = ExactMath.Tanh(p.Drive * v) / norm;
            // The envelope advances with each call, so Next must be called exactly once per
            // sample.
            t.Add(at + n, v * env.Next() * vel);
            fenv *= fcoef;
        }
    }

    public static void Lead(Track t, long at, int gate, double midi, double vel, LeadPreset p, ulong seed)
    {
        var rng = new Rng(seed);
        int len = Adsr.TotalLength(gate, p.Release);
        var env = new Adsr(p.Attack, p.Decay, p.Sustain, p.Release, gate);
        double baseHz = DMath.MidiToHz(midi);
        // All three phases are drawn whatever the wave, though some branches use only one. The
        // noise in the Vocal, Organ and Flute branches comes later from the same generator and
        // depends on this count.
        double ph0 = rng.Unit(), ph1 = rng.Unit(), ph2 = rng.Unit();
        // Converts cents to a frequency fraction by linear approximation: 9 gives 0.0052, so a
        // detuned oscillator runs about 0.5% off.
        double detune = p.Detune * 0.000578;
        double scoop = 1, scoopCoef = DMath.DecayCoef(0.035);
        double fenv = 1, fcoef = DMath.DecayCoef(p.EnvDecay);
        var lp = new Svf(p.Cutoff, p.Q);
        var f1 = new Svf(p.Formant1, 5);
        var f2 = new Svf(p.Formant2, 7);
        var breath = new Svf(p.Formant2 * 2.2, 2);
        for (int n = 0; n < len; n++)
        {
            double sec = n / (double)Rate;
            // Vibrato stays off for the first 0.16 s and reaches full depth at 0.46 s, so short
            // notes remain steady.
            double vibAmt = p.VibratoDepth * DMath.Clamp((sec - 0.16) / 0.3, 0, 1);
            double semis = -p.Scoop * scoop + vibAmt * ExactMath.SinCycle(sec * p.VibratoRate);
            // Linear approximation of 2^(semis/12), close enough for offsets below a semitone.
            // With the default scoop of 0.45, a 440 Hz note starts near 428.6 Hz and slides up.
            double hz = baseHz * (1 + 0.05776 * semis);
            double dt = hz / Rate;
            double v;
            // Filters are retuned every eighth sample, including the first, so the constructor
            // cutoffs never shape any output. With the defaults the low-pass falls from 6000
            // towards 2400 Hz.
            if ((n & 7) == 0)
            {
                lp.Set(p.Cutoff * (1 + p.EnvAmount * fenv), p.Q);
                if (p.Wave == LeadWave.Vocal)
                {
                    // The vowel closes a little as the note goes on, which sounds less like a synth.
                    double close = DMath.Clamp(sec / 0.6, 0, 1) * 0.18;
                    // After 0.6 s the default formants have moved from 700 to 574 Hz and from 1150
                    // to about 1047 Hz, and they stay there.
                    f1.Set(p.Formant1 * (1 - close), 5);
                    f2.Set(p.Formant2 * (1 - close * 0.5), 7);
                }
            }
            switch (p.Wave)
            {
                case LeadWave.Vocal:
                {
                    ph0 = Osc.Advance(ph0, dt);
                    ph1 = Osc.Advance(ph1, dt * (1 + detune * 0.5));
                    double src = Osc.Saw(ph0, dt) * 0.7 + Osc.Saw(ph1, dt) * 0.3;
                    f1.Process(src);
                    f2.Process(src);
                    breath.Process(rng.Bipolar());
                    lp.Process(src);
                    // The two formant bands carry the vowel; a little low-passed source restores
                    // the fundamental and a trace of filtered noise adds breath.
                    v = f1.BandNorm * 1.1 + f2.BandNorm * 0.7 + lp.Low * 0.3 + breath.BandNorm * 0.05;
                    break;
                }
                case LeadWave.Pulse:
                {
                    ph0 = Osc.Advance(ph0, dt);
                    ph1 = Osc.Advance(ph1, dt * (1 + detune));
                    double src = Osc.Pulse(ph0, dt, p.Duty) * 0.7 + Osc.Pulse(ph1, dt, p.Duty) * 0.3;
                    lp.Process(src);
                    v = lp.Low * 0.8;
                    break;
                }
                case LeadWave.Organ:
                {
                    // Three drawbars (unison, octave, twelfth) and a little key click.
                    ph0 = Osc.Advance(ph0, dt);
                    double click = n < 90 ? (1 - n / 90.0) * rng.Bipolar() * 0.3 : 0;
                    // All partials are multiples of one phase, so they stay locked together and do
                    // not beat.
                    double src = ExactMath.SinCycle(ph0) + 0.55 * ExactMath.SinCycle(ph0 * 2) + 0.3 * ExactMath.SinCycle(ph0 * 3) + click;
                    lp.Process(src);
                    v = lp.Low * 0.6;
                    break;
                }
                case LeadWave.Flute:
                {
                    // A near-sine with a breath band that fades as the note settles.
                    ph0 = Osc.Advance(ph0, dt);
                    breath.Process(rng.Bipolar());
                    // The breath level starts at 0.68, is about 0.36 after 50 ms and settles at
                    // 0.18.
                    double air = 0.18 + 0.5 * ExactMath.Exp(-sec / 0.05);
                    double src = ExactMath.SinCycle(ph0) + 0.12 * ExactMath.SinCycle(ph0 * 2) + 0.05 * Osc.Triangle(ph0);
                    lp.Process(src);
                    v = lp.Low * 0.75 + breath.BandNorm * air * 0.25;
                    break;
                }
                default:
                {
                    ph0 = Osc.Advance(ph0, dt);
                    ph1 = Osc.Advance(ph1, dt * (1 + detune));
                    ph2 = Osc.Advance(ph2, dt * (1 - detune));
                    // One saw is on pitch, one above and one below; their slow drift against each
                    // other thickens the sound. The 0.4 offsets the gain from summing three.
                    double src = (Osc.Saw(ph0, dt) + Osc.Saw(ph1, dt) + Osc.Saw(ph2, dt)) * 0.4;
                    lp.Process(src);
                    v = lp.Low * 0.8;
                    break;
                }
            }
            t.Add(at + n, v * env.Next() * vel * p.Gain);
            scoop *= scoopCoef;
            fenv *= fcoef;
        }
    }

    public static void PadNote(Track t, long at, int gate, double midi, double vel, ulong seed, double cutoff = 1500)
    {
        var rng = new Rng(seed);
        const double release = 0.6;
        int len = Adsr.TotalLength(gate, release);
        var env = new Adsr(0.22, 0.6, 0.8, release, gate);
        double dt = DMath.MidiToHz(midi) / Rate;
        double a = rng.Unit(), b = rng.Unit(), c = rng.Unit();
        var lp = new Svf(cutoff, 0.7);
        for (int n = 0; n < len; n++)
        {
            // The two saws sit 0.92% apart, so a 220 Hz note beats about twice a second; the
            // triangle adds an octave below.
            a = Osc.Advance(a, dt * 1.0046);
            b = Osc.Advance(b, dt * 0.9954);
            c = Osc.Advance(c, dt * 0.5);
            lp.Process(Osc.Saw(a, dt) + Osc.Saw(b, dt) + 0.4 * Osc.Triangle(c));
            t.Add(at + n, lp.Low * env.Next() * vel * 0.4);
        }
    }

    public static void Pluck(Track t, long at, int gate, double midi, double vel, double bright = 1)
    {
        const double release = 0.12;
        int len = Adsr.TotalLength(gate, release);
        var env = new Adsr(0.002, 0.2, 0.15, release, gate);
        double dt = DMath.MidiToHz(midi) / Rate;
        // Fixed starting phases instead of a seed make notes with equal arguments identical. The
        // offset of 0.3 keeps the two oscillators from starting aligned.
        double ph = 0, ph2 = 0.3;
        double fenv = 1, fcoef = DMath.DecayCoef(0.07);
        var lp = new Svf(500, 1.4);
        for (int n = 0; n < len; n++)
        {
            ph = Osc.Advance(ph, dt);
            ph2 = Osc.Advance(ph2, dt * 1.003);
            // With bright at 1 the cutoff falls from 4650 towards 450 Hz; that fast closing makes
            // the plucked attack. A bright of 0 leaves it at 450.
            if ((n & 7) == 0) lp.Set(450 + bright * 4200 * fenv, 1.4);
            lp.Process(Osc.Saw(ph, dt) * 0.6 + Osc.Pulse(ph2, dt, 0.35) * 0.4);
            t.Add(at + n, lp.Low * env.Next() * vel);
            fenv *= fcoef;
        }
    }

    /// <summary>Two-operator FM bell.</summary>
    public static void Bell(Track t, long at, double midi, double vel, double decay = 0.9, double ratio = 3.5, double index = 2.2)
    {
        int len = (int)(decay * 6 * Rate);
        double dt = DMath.MidiToHz(midi) / Rate;
        double pc = 0, pm = 0;
        double amp = 1, coef = DMath.DecayCoef(decay);
        // The modulation fades faster than the volume, so the strike is rich in overtones and the
        // ring thins to a near-pure sine.
        double mod = 1, modCoef = DMath.DecayCoef(decay * 0.35);
        for (int n = 0; n < len; n++)
        {
            pc = Osc.Advance(pc, dt);
            pm = Osc.Advance(pm, dt * ratio);
            // The modulator shifts the carrier's phase in radians, hence the TwoPi on pc. At the
            // default ratio of 3.5 the sidebands are not whole multiples of the note, which gives
            // the bell character.
            double v = ExactMath.Sin(pc * ExactMath.TwoPi + index * mod * ExactMath.SinCycle(pm));
            double attack = n < 80 ? n / 80.0 : 1;
            t.Add(at + n, v * amp * attack * vel);
            amp *= coef;
            mod *= modCoef;
        }
    }

    /// <summary>
    /// Final stage: gain to a loudness (by RMS) or to a peak drive, tanh soft clip, then peak normalise to
    /// <paramref name="ceiling"/>. Fades apply to one-shot clips only; a loop must stay seamless.
    /// </summary>
    public static short[] Master(Track mix, double? targetRms, double drive, double ceiling, double fadeInS = 0, double fadeOutS = 0)
    {
        var x = mix.Data;
        double peak = 0, sumSq = 0;
        foreach (float v in x)
        {
            double a = Math.Abs(v);
            if (a > peak) peak = a;
            sumSq += (double)v * v;
        }
        var pcm = new short[x.Length];
        // A silent or empty mix returns here as zeros, before the divisions by rms and peak.
        if (peak == 0) return pcm;
        double rms = Math.Sqrt(sumSq / x.Length);
        // This gain decides how hard the tanh is pushed, not the final level, which norm sets
        // afterwards. With an RMS of 0.1 and a target of 0.25 the gain is 2.5, and a 0.8 peak
        // becomes tanh(2), about 0.964.
        double gain = targetRms is double target ? target / rms : drive / peak;
        var y = new double[x.Length];
        double outPeak = 0;
        for (int i = 0; i < x.Length; i++)
        {
            y[i] = ExactMath.Tanh(x[i] * gain);
            double a = Math.Abs(y[i]);
            if (a > outPeak) outPeak = a;
        }
        double norm = ceiling / outPeak;
        int fadeIn = (int)(fadeInS * Rate), fadeOut = (int)(fadeOutS * Rate);
        for (int i = 0; i < y.Length; i++)
        {
            double v = y[i] * norm;
            // A fade length of 0 never meets its condition, so nothing is divided by zero and a
            // loop keeps its edges. With fades on, the first and last samples are exactly zero.
            if (i < fadeIn) v *= i / (double)fadeIn;
            int fromEnd = y.Length - 1 - i;
            if (fromEnd < fadeOut) v *= fromEnd / (double)fadeOut;
            // A ceiling of 1 peaks at 32767; the clamp stops a larger one from wrapping around in
            // the cast.
            pcm[i] = (short)Math.Clamp(Math.Round(v * 32767), -32768, 32767);
        }
        return pcm;
    }
}
