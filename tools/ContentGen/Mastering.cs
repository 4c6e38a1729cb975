using Engine;

namespace ContentGen;

/// <summary>
/// The release master of a song: a little air on top, everything under 20 Hz (and any DC) taken out, then gain
/// to -14 LUFS through a soft clip and a look-ahead limiter whose ceiling keeps the true peak under -1 dBTP
/// after encoding.
/// </summary>
internal static class Mastering
{
    /// <summary>True-peak ceiling before encoding (-1.5 dBTP): QOA's noise must not carry the decoded file over -1 dBTP.</summary>
    public const double TruePeakCeiling = 0.84;

    const int Rate = Synth.Rate;

    public static short[] Release(Track left, Track right, double fadeOutS)
    {
        var l = Prepare(left.Data);
        var r = Prepare(right.Data);
        double target = Meter.Minus14Lufs;
        double gain = Math.Sqrt(target / Meter.IntegratedPower(l, r));
        double ceiling = TruePeakCeiling;
        float[] outL = l, outR = r;
        for (int pass = 0; pass < 12; pass++)
        {
            (outL, outR) = Limit(l, r, gain, ceiling);
            double power = Meter.IntegratedPower(outL, outR);
            double peak = Math.Max(Meter.TruePeak(outL), Meter.TruePeak(outR));
            bool loudEnough = Math.Abs(power / target - 1) < 0.03;
            if (loudEnough && peak <= TruePeakCeiling) break;
            gain *= Math.Sqrt(target / power);
            if (peak > TruePeakCeiling) ceiling *= TruePeakCeiling / peak * 0.995;
        }

        int fadeOut = (int)(fadeOutS * Rate);
        var pcm = new short[outL.Length * 2];
        for (int i = 0; i < outL.Length; i++)
        {
            int fromEnd = outL.Length - 1 - i;
            double fade = fromEnd < fadeOut ? fromEnd / (double)fadeOut : 1;
            pcm[2 * i] = ToShort(outL[i] * fade);
            pcm[2 * i + 1] = ToShort(outR[i] * fade);
        }
        return pcm;
    }

    static short ToShort(double v) => (short)Math.Clamp(Math.Round(v * 32767), -32768, 32767);

    /// <summary>Air shelf (about +3 dB from 6 kHz up), then a fourth-order Butterworth high-pass at 24 Hz.</summary>
    static float[] Prepare(float[] x)
    {
        var air = new Svf(6000, 0.7);
        var hp1 = new Svf(24, 0.5412);
        var hp2 = new Svf(24, 1.3066);
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            air.Process(x[i]);
            double v = x[i] + 0.42 * air.High;
            hp1.Process(v);
            hp2.Process(hp1.High);
            y[i] = (float)hp2.High;
        }
        return y;
    }

    /// <summary>
    /// Stereo-linked brick-wall limiter. The gain each sample needs is looked ahead over 1.5 ms, released over
    /// 80 ms, and averaged over the look-ahead, so it glides down before a peak instead of clipping it.
    /// </summary>
    static (float[], float[]) Limit(float[] l, float[] r, double gain, double ceiling)
    {
        int n = l.Length;
        int ahead = (int)(0.0015 * Rate);
        var need = new double[n];
        var x = new double[n];
        var y = new double[n];
        for (int i = 0; i < n; i++)
        {
            x[i] = Clip(l[i] * gain, ceiling);
            y[i] = Clip(r[i] * gain, ceiling);
            double a = Math.Max(Math.Abs(x[i]), Math.Abs(y[i]));
            need[i] = a > ceiling ? ceiling / a : 1;
        }

        // Sliding minimum over [i, i + ahead], with a queue of indices of rising values.
        var least = new double[n];
        var queue = new int[n + 1];
        int head = 0, tail = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            while (tail > head && need[queue[tail - 1]] >= need[i]) tail--;
            queue[tail++] = i;
            while (queue[head] > i + ahead) head++;
            least[i] = need[queue[head]];
        }

        double release = DMath.DecayCoef(0.08);
        double g = 1;
        for (int i = 0; i < n; i++)
        {
            g = Math.Min(least[i], 1 - (1 - g) * release);
            least[i] = g;
        }

        var outL = new float[n];
        var outR = new float[n];
        double sum = least[0] * (ahead + 1);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sum += least[i] - least[Math.Max(0, i - ahead - 1)];
            double smooth = sum / (ahead + 1);
            outL[i] = (float)(x[i] * smooth);
            outR[i] = (float)(y[i] * smooth);
        }
        return (outL, outR);
    }

    /// <summary>
    /// Soft clip ahead of the limiter: straight up to 70 % of the ceiling, then bending towards 1.6 times it, so
    /// a kick's first cycle is rounded off instead of making the limiter duck the whole mix for it.
    /// </summary>
    static double Clip(double v, double ceiling)
    {
        double knee = 0.7 * ceiling, room = 0.9 * ceiling;
        double a = Math.Abs(v);
        if (a <= knee) return v;
        double bent = knee + room * ExactMath.Tanh((a - knee) / room);
        return v < 0 ? -bent : bent;
    }
}
