using System.Numerics;

namespace Engine;

/// <summary>
/// Math built only from +, -, *, /, square roots and exact rounding, each rounded on its own (no fused
/// multiply-add), so generated content comes out bit for bit the same on every machine and runtime. The
/// runtime's Sin/Exp come from the platform's C library and may differ in the last bit, and its vector
/// Lerp/Transform fuse their multiply-adds where the processor can. Use this wherever bytes are pinned
/// by a hash (generated music and pictures).
/// </summary>
public static class ExactMath
{
    public const double Pi = 3.14159265358979323846;
    public const double TwoPi = 2 * Pi;
    const double HalfPi = Pi / 2;
    const double Ln2 = 0.69314718055994530942;
    const double Sqrt3 = 1.7320508075688772935;

    public static double Sin(double x)
    {
        double r = x - Math.Round(x / TwoPi) * TwoPi;
        if (r > HalfPi) r = Pi - r;
        else if (r < -HalfPi) r = -Pi - r;
        double r2 = r * r;
        return r * (1 - r2 / 6 * (1 - r2 / 20 * (1 - r2 / 42 * (1 - r2 / 72 * (1 - r2 / 110 * (1 - r2 / 156 * (1 - r2 / 210)))))));
    }

    public static double Cos(double x) => Sin(x + HalfPi);

    /// <summary>Sine of a phase given in cycles.</summary>
    public static double SinCycle(double phase) => Sin(phase * TwoPi);

    public static double Tan(double x) => Sin(x) / Cos(x);

    public static double Exp(double x)
    {
        if (x < -700) return 0;
        if (x > 700) return double.MaxValue;
        double n = Math.Round(x / Ln2);
        double r = x - n * Ln2;
        double sum = 1, term = 1;
        for (int i = 1; i <= 13; i++)
        {
            term *= r / i;
            sum += term;
        }
        return Math.ScaleB(sum, (int)n);
    }

    public static double Pow2(double x) => Exp(x * Ln2);

    public static double Tanh(double x)
    {
        if (x > 19) return 1;
        if (x < -19) return -1;
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return x;
        bool negative = x < 0;
        if (negative) x = -x;
        bool inverted = x > 1;
        if (inverted) x = 1 / x;
        // atan(x) = pi/6 + atan((x*sqrt3 - 1) / (x + sqrt3)) brings x below tan(pi/12), where the series is quick.
        bool shifted = x > 0.26794919243112270;
        if (shifted) x = (x * Sqrt3 - 1) / (x + Sqrt3);
        double x2 = x * x, term = x, sum = x;
        for (int k = 1; k <= 16; k++)
        {
            term *= -x2;
            sum += term / (2 * k + 1);
        }
        if (shifted) sum += Pi / 6;
        if (inverted) sum = HalfPi - sum;
        return negative ? -sum : sum;
    }

    public static double Atan2(double y, double x)
    {
        if (x > 0) return Atan(y / x);
        if (x < 0) return y >= 0 ? Atan(y / x) + Pi : Atan(y / x) - Pi;
        return y > 0 ? HalfPi : y < 0 ? -HalfPi : 0;
    }

    public static double Acos(double x)
    {
        if (x >= 1) return 0;
        if (x <= -1) return Pi;
        return Atan2(Math.Sqrt((1 - x) * (1 + x)), x);
    }
}

/// <summary>Single-precision forms of <see cref="ExactMath"/> for drawing code: computed in double and rounded once.</summary>
public static class ExactMathF
{
    public static float Sin(float x) => (float)ExactMath.Sin(x);
    public static float Cos(float x) => (float)ExactMath.Cos(x);
    public static float Tan(float x) => (float)ExactMath.Tan(x);
    public static float Atan2(float y, float x) => (float)ExactMath.Atan2(y, x);
    public static float Acos(float x) => (float)ExactMath.Acos(x);

    /// <summary>A rotation by <paramref name="radians"/>, laid out as <see cref="Matrix3x2.CreateRotation(float)"/> lays it out.</summary>
    public static Matrix3x2 Rotation(float radians)
    {
        float c = Cos(radians), s = Sin(radians);
        return new Matrix3x2(c, s, -s, c, 0, 0);
    }

    /// <summary><paramref name="p"/> through <paramref name="m"/>, each product rounded on its own.</summary>
    public static Vector2 Transform(Vector2 p, Matrix3x2 m) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M31, p.X * m.M12 + p.Y * m.M22 + m.M32);

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
