using Engine;

namespace ContentGen;

/// <summary>Pitch and envelope helpers; the bit-exact math itself is <see cref="ExactMath"/>, shared with the art.</summary>
internal static class DMath
{
    public static double MidiToHz(double midi) => 440 * ExactMath.Pow2((midi - 69) / 12);

    /// <summary>Per-sample multiplier that decays by 1/e over <paramref name="seconds"/>.</summary>
    public static double DecayCoef(double seconds) => seconds <= 0 ? 0 : ExactMath.Exp(-1 / (seconds * Synth.Rate));

    public static double Clamp(double v, double lo, double hi) => v < lo ? lo : v > hi ? hi : v;
}

/// <summary>SplitMix64: tiny, fast, and defined bit for bit, so noise is the same everywhere.</summary>
internal struct Rng(ulong seed)
{
    ulong _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => Unit() * 2 - 1;

    public static ulong Mix(ulong a, ulong b)
    {
        var r = new Rng(a * 0x2545F4914F6CDD1DUL ^ b);
        return r.Next();
    }
}

/// <summary>A mono mix bus. A looping bus wraps writes past its end to the start, so tails land where the loop restarts.</summary>
internal sealed class Track(int length, bool wrap = false)
{
    public readonly float[] Data = new float[length];
    public readonly bool Wrap = wrap;
    public int Length => Data.Length;

    public void Add(long index, double value)
    {
        if (Wrap)
        {
            index %= Data.Length;
            if (index < 0) index += Data.Length;
        }
        else if ((ulong)index >= (ulong)Data.Length)
        {
            return;
        }
        Data[index] += (float)value;
    }

    public void MixInto(Track target, double gain)
    {
        for (int i = 0; i < Data.Length; i++) target.Data[i] += (float)(Data[i] * gain);
    }

    /// <summary>A copy that starts <paramref name="samples"/> later (wrapping when the bus loops).</summary>
    public Track Delayed(int samples)
    {
        var t = new Track(Length, Wrap);
        for (int i = 0; i < Length; i++) t.Add(i + samples, Data[i]);
        return t;
    }

    public void MultiplyBy(float[] gains)
    {
        for (int i = 0; i < Data.Length; i++) Data[i] *= gains[i];
    }
}

/// <summary>Zero-delay-feedback state-variable filter; stays stable when the cutoff moves every few samples.</summary>
internal struct Svf
{
    double _ic1, _ic2, _a1, _a2, _a3, _k;
    public double Low, Band, High;

    public Svf(double cutoffHz, double q) => Set(cutoffHz, q);

    public void Set(double cutoffHz, double q)
    {
        double fc = DMath.Clamp(cutoffHz, 10, Synth.Rate * 0.45);
        double g = ExactMath.Tan(ExactMath.Pi * fc / Synth.Rate);
        _k = 1 / q;
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(double x)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }

    /// <summary>Band output scaled to unity gain at the centre.</summary>
    public readonly double BandNorm => Band * _k;
}

/// <summary>Band-limited-ish oscillators (polyBLEP edges keep the top end clean at 44.1 kHz).</summary>
internal static class Osc
{
    static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    public static double Saw(double phase, double dt) => 2 * phase - 1 - Blep(phase, dt);

    public static double Pulse(double phase, double dt, double duty)
    {
        double v = phase < duty ? 1 : -1;
        v += Blep(phase, dt);
        double shifted = phase - duty;
        if (shifted < 0) shifted += 1;
        v -= Blep(shifted, dt);
        return v;
    }

    public static double Triangle(double phase) => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;

    public static double Advance(double phase, double dt)
    {
        phase += dt;
        return phase >= 1 ? phase - Math.Floor(phase) : phase;
    }
}

/// <summary>Linear attack, exponential decay to sustain, exponential release after the gate.</summary>
internal struct Adsr
{
    readonly int _attack, _gate;
    readonly double _sustain, _decayCoef, _releaseCoef;
    double _level;
    int _n;

    public Adsr(double attackS, double decayS, double sustain, double releaseS, int gateSamples)
    {
        _attack = Math.Max(1, (int)(attackS * Synth.Rate));
        _gate = gateSamples;
        _sustain = sustain;
        _decayCoef = DMath.DecayCoef(decayS);
        _releaseCoef = DMath.DecayCoef(releaseS);
        _level = 0;
        _n = 0;
    }

    /// <summary>Samples to render so the release has died away (about 60 dB).</summary>
    public static int TotalLength(int gateSamples, double releaseS) => gateSamples + (int)(releaseS * 7 * Synth.Rate);

    public double Next()
    {
        if (_n < _gate)
        {
            if (_n < _attack) _level += (1 - _level) / (_attack - _n);
            else _level = _sustain + (_level - _sustain) * _decayCoef;
        }
        else
        {
            _level *= _releaseCoef;
        }
        _n++;
        return _level;
    }
}

/// <summary>Schroeder/Moorer reverb for one channel: eight damped combs into four allpasses.</summary>
internal sealed class Reverb
{
    readonly Comb[] _combs;
    readonly Allpass[] _allpasses;

    /// <param name="spread">Added to every delay length: the other channel of a stereo pair rings alike but not the same.</param>
    public Reverb(double room = 0.84, double damp = 0.25, int spread = 0)
    {
        int[] combLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
        int[] apLengths = [556, 441, 341, 225];
        _combs = Array.ConvertAll(combLengths, l => new Comb(l + spread, room, damp));
        _allpasses = Array.ConvertAll(apLengths, l => new Allpass(l + spread));
    }

    public double Process(double x)
    {
        double input = x * 0.015;
        double o = 0;
        foreach (var c in _combs) o += c.Process(input);
        foreach (var a in _allpasses) o = a.Process(o);
        return o;
    }

    /// <summary>Renders the wet signal of a bus. A looping bus is run twice so the tail of the end rings into the start.</summary>
    public static Track Apply(Track send, double room, double damp, int spread = 0)
    {
        var r = new Reverb(room, damp, spread);
        var wet = new Track(send.Length, send.Wrap);
        if (send.Wrap)
        {
            for (int i = 0; i < send.Length; i++) r.Process(send.Data[i]);
        }
        for (int i = 0; i < send.Length; i++) wet.Data[i] = (float)r.Process(send.Data[i]);
        return wet;
    }

    sealed class Comb(int length, double feedback, double damp)
    {
        readonly double[] _buf = new double[length];
        int _i;
        double _store;

        public double Process(double x)
        {
            double o = _buf[_i];
            _store = o * (1 - damp) + _store * damp;
            _buf[_i] = x + _store * feedback;
            if (++_i == _buf.Length) _i = 0;
            return o;
        }
    }

    sealed class Allpass(int length)
    {
        readonly double[] _buf = new double[length];
        int _i;

        public double Process(double x)
        {
            double b = _buf[_i];
            _buf[_i] = x + b * 0.5;
            if (++_i == _buf.Length) _i = 0;
            return b - x;
        }
    }
}

/// <summary>Feedback echo with a darkening filter in the loop.</summary>
internal static class Echo
{
    public static Track Apply(Track send, int delaySamples, double feedback, double toneHz)
    {
        var wet = new Track(send.Length, send.Wrap);
        var line = new double[delaySamples];
        int passes = send.Wrap ? 2 : 1;
        int idx = 0;
        var lp = new Svf(toneHz, 0.7);
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < send.Length; i++)
            {
                double delayed = line[idx];
                lp.Process(delayed);
                line[idx] = send.Data[i] + lp.Low * feedback;
                if (++idx == delaySamples) idx = 0;
                if (pass == passes - 1) wet.Data[i] = (float)delayed;
            }
        }
        return wet;
    }
}
