namespace Engine.Tweening;

/// <summary>Shape of a tween's progress over time. Every ease maps 0 to exactly 0 and 1 to exactly 1;
/// Back and Elastic eases overshoot in between.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Blinks between 0 and 1: <c>round(overshoot)</c> flashes (at least one), ending on 1.</summary>
    Flash,
}

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start to the end again.</summary>
    Restart,
    /// <summary>Odd loops run backwards, from the end to the start.</summary>
    Yoyo,
    /// <summary>Every loop starts where the previous ended and moves by the same amount again.
    /// Sequences treat it as <see cref="Restart"/>.</summary>
    Incremental,
}

/// <summary>The ease curves, as pure functions of normalised time.</summary>
public static class EaseFunctions
{
    /// <summary>The overshoot used by Back eases (and the amplitude of Elastic eases) unless one is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Evaluates <paramref name="ease"/> at <paramref name="t01"/> (clamped to 0..1; NaN counts as 0).</summary>
    /// <param name="overshoot">Back: how far it overshoots. Elastic: the amplitude (values below 1 count as 1).
    /// Flash: the number of flashes, rounded.</param>
    /// <param name="period">Elastic only: the oscillation period; 0 picks 0.3 (0.45 for InOutElastic).</param>
    public static float Evaluate(Ease ease, float t01, float overshoot = DefaultOvershoot, float period = 0f)
    {
        float t = t01;
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;

        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                return -2f * t * t + 4f * t - 1f;

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                { float u = t - 1f; return 4f * u * u * u + 1f; }

            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart:
                if (t < 0.5f) return 8f * t * t * t * t;
                { float u = t - 1f; return 1f - 8f * u * u * u * u; }

            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t < 0.5f) return 0.5f * MathF.Pow(2f, 20f * t - 10f);
                return 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);

            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t));
                { float u = 2f * t - 2f; return 0.5f * (MathF.Sqrt(1f - u * u) + 1f); }

            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }

            case Ease.InElastic:
            {
                Elastic(overshoot, period, 0.3f, out float a, out float p, out float s);
                float u = t - 1f;
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
            }
            case Ease.OutElastic:
            {
                Elastic(overshoot, period, 0.3f, out float a, out float p, out float s);
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                Elastic(overshoot, period, 0.45f, out float a, out float p, out float s);
                float u = t * 2f - 1f;
                if (u < 0f) return -0.5f * a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p);
                return 0.5f * a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * TwoPi / p) + 1f;
            }

            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                if (t < 0.5f) return 0.5f * (1f - OutBounce(1f - 2f * t));
                return 0.5f * OutBounce(2f * t - 1f) + 0.5f;

            case Ease.Flash:
            {
                // Odd number of linear ramps, alternating up and down, so the last one rises to 1.
                int flashes = Math.Max(1, (int)MathF.Round(overshoot));
                int ramps = 2 * flashes - 1;
                float f = t * ramps;
                int k = Math.Min((int)f, ramps - 1);
                float local = f - k;
                return (k & 1) == 0 ? local : 1f - local;
            }

            default: return t;
        }
    }

    private static void Elastic(float amplitude, float period, float defaultPeriod, out float a, out float p, out float s)
    {
        p = period > 0f ? period : defaultPeriod;
        if (amplitude < 1f)
        {
            a = 1f;
            s = p / 4f;
        }
        else
        {
            a = amplitude;
            s = p / TwoPi * MathF.Asin(1f / a);
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
