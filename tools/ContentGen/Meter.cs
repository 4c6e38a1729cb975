using Engine;

namespace ContentGen;

/// <summary>
/// Loudness and peak meters for a stereo mix at 44.1 kHz, as a release is measured: integrated loudness with
/// K-weighting and gating (results as mean-square power, so no logarithm decides a byte), and the true peak
/// read from a four-times oversampled signal. Built on <see cref="ExactMath"/> only, so the mastering gain they
/// steer is the same on every machine.
/// </summary>
internal static class Meter
{
    const int Rate = 44100;

    /// <summary>Mean-square power of -70 LUFS (the absolute gate) and of -14 LUFS (streaming level).</summary>
    public const double AbsoluteGate = 1.1724653045822981e-7;
    public const double Minus14Lufs = 0.04667668449794024;

    /// <summary>Gated mean-square power (the sum over the channels) of the K-weighted signal; LUFS = -0.691 + 10 log10.</summary>
    public static double IntegratedPower(float[] left, float[] right)
    {
        var l = KWeight(left);
        var r = KWeight(right);
        int block = Rate * 4 / 10, hop = Rate / 10;
        var powers = new List<double>();
        for (int start = 0; start + block <= l.Length; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++) sum += l[i] * l[i] + r[i] * r[i];
            powers.Add(sum / block);
        }
        double Mean(double floor)
        {
            double sum = 0;
            int n = 0;
            foreach (double p in powers)
            {
                if (p > floor)
                {
                    sum += p;
                    n++;
                }
            }
            return n == 0 ? 0 : sum / n;
        }
        double ungated = Mean(AbsoluteGate);
        return Mean(Math.Max(AbsoluteGate, ungated * 0.1));
    }

    public static double Lufs(double power) => power <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(power);

    /// <summary>The two-stage weighting filter: a high shelf of +4 dB above 1.7 kHz, then a 38 Hz high-pass.</summary>
    static double[] KWeight(float[] x)
    {
        var shelf = Shelf();
        var highPass = HighPass();
        var y = new double[x.Length];
        double s1 = 0, s2 = 0, h1 = 0, h2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // Transposed direct form II for both biquads.
            double a = shelf.B0 * x[i] + s1;
            s1 = shelf.B1 * x[i] - shelf.A1 * a + s2;
            s2 = shelf.B2 * x[i] - shelf.A2 * a;
            double b = highPass.B0 * a + h1;
            h1 = highPass.B1 * a - highPass.A1 * b + h2;
            h2 = highPass.B2 * a - highPass.A2 * b;
            y[i] = b;
        }
        return y;
    }

    readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2);

    const double Log2Of10 = 3.32192809488736234787;

    static Biquad Shelf()
    {
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        double k = ExactMath.Tan(ExactMath.Pi * f0 / Rate);
        double vh = ExactMath.Pow2(gainDb / 20 * Log2Of10);
        double vb = ExactMath.Pow2(0.4996667741545416 * gainDb / 20 * Log2Of10);
        double a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    static Biquad HighPass()
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = ExactMath.Tan(ExactMath.Pi * f0 / Rate);
        double a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    const int Taps = 12;
    static readonly double[][] Phases = BuildPhases();

    /// <summary>Hann-windowed sinc for the three in-between points of four-times oversampling.</summary>
    static double[][] BuildPhases()
    {
        var phases = new double[3][];
        for (int p = 1; p <= 3; p++)
        {
            var c = new double[Taps];
            for (int t = 0; t < Taps; t++)
            {
                double x = p / 4.0 - (t - Taps / 2 + 1);
                double sinc = ExactMath.Sin(ExactMath.Pi * x) / (ExactMath.Pi * x);
                double w = 0.5 + 0.5 * ExactMath.Cos(ExactMath.Pi * x / (Taps / 2));
                c[t] = sinc * w;
            }
            phases[p - 1] = c;
        }
        return phases;
    }

    /// <summary>Largest absolute value of the signal and of the points between its samples (full scale 1).</summary>
    public static double TruePeak(float[] x)
    {
        double peak = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double a = Math.Abs(x[i]);
            if (a > peak) peak = a;
        }
        int lo = Taps / 2 - 1, hi = Taps / 2;
        for (int i = lo; i + hi < x.Length; i++)
        {
            foreach (var c in Phases)
            {
                double v = 0;
                for (int t = 0; t < Taps; t++) v += c[t] * x[i - lo + t];
                double a = Math.Abs(v);
                if (a > peak) peak = a;
            }
        }
        return peak;
    }
}
