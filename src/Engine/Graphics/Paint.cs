/*
 * Describes how shapes are coloured and blended. A Paint is immutable: a solid one holds just its
 * colour, while a gradient turns its stops into a lookup table once, when it is made. PixelCanvas
 * then maps each pixel to a table index, so drawing never searches the stops. The factories all
 * end in one of the two private constructors.
 */
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Decides what is inside where contours overlap. Two nested circles drawn in the same direction
/// wind twice in the middle: NonZero fills it, EvenOdd leaves a hole.
/// </summary>
public enum FillRule { NonZero, EvenOdd }

public enum BlendMode
{
    /// <summary>Source over destination.</summary>
    Over,
    /// <summary>Removes destination alpha where the shape covers (a cut-out).</summary>
    Erase,
}

public enum TextAlign { Left, Center, Right }

public readonly record struct GradientStop(float Offset, Color Color);

/// <summary>What a shape is filled with: a solid colour or a linear/radial gradient (in path units).</summary>
public sealed class Paint
{
    internal enum Kind { Solid, Linear, Radial }

    internal Kind Type { get; }
    internal Color Solid { get; }
    internal Vector2 P0 { get; }
    internal Vector2 P1 { get; }
    /// <summary>
    /// Zero for linear gradients. Radial raises it to at least 1e-4, because the canvas divides by
    /// it.
    /// </summary>
    internal float Radius { get; }
    /// <summary>
    /// Null for a solid paint; otherwise LutSize straight-alpha colours covering offsets 0 to 1.
    /// </summary>
    internal Vector4[]? Lut { get; }

    internal const int LutSize = 1024;

    Paint(Color c)
    {
        Type = Kind.Solid;
        Solid = c;
    }

    Paint(Kind kind, Vector2 p0, Vector2 p1, float radius, GradientStop[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs at least one stop", nameof(stops));
        Type = kind;
        P0 = p0;
        P1 = p1;
        Radius = radius;
        Lut = BuildLut(stops);
    }

    public static implicit operator Paint(Color c) => new(c);

    public static Paint SolidColor(Color c) => new(c);

    /// <summary>Colour runs from <paramref name="from"/> (offset 0) to <paramref name="to"/> (offset 1), clamped beyond.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, params GradientStop[] stops) =>
        new(Kind.Linear, from, to, 0, stops);

    public static Paint Linear(float x0, float y0, float x1, float y1, Color c0, Color c1) =>
        Linear(new Vector2(x0, y0), new Vector2(x1, y1), new GradientStop(0, c0), new GradientStop(1, c1));

    /// <summary>Offset 0 at <paramref name="center"/>, 1 at <paramref name="radius"/>.</summary>
    public static Paint Radial(Vector2 center, float radius, params GradientStop[] stops) =>
        new(Kind.Radial, center, center, MathF.Max(radius, 1e-4f), stops);

    public static Paint Radial(float cx, float cy, float radius, Color inner, Color outer) =>
        Radial(new Vector2(cx, cy), radius, new GradientStop(0, inner), new GradientStop(1, outer));

    public static Paint Radial(Vector2 center, float radius, Color inner, Color outer) =>
        Radial(center, radius, new GradientStop(0, inner), new GradientStop(1, outer));

    public static Paint Linear(Vector2 from, Vector2 to, Color c0, Color c1) =>
        Linear(from, to, new GradientStop(0, c0), new GradientStop(1, c1));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static Vector4[] BuildLut(GradientStop[] stops)
    {
        // Sorting a copy leaves the caller's array in its own order.
        var sorted = (GradientStop[])stops.Clone();
        for (int i = 1; i < sorted.Length; i++) // a handful of stops; keeps equal offsets in order
        {
            var s = sorted[i];
            int j = i;
            for (; j > 0 && sorted[j - 1].Offset > s.Offset; j--) sorted[j] = sorted[j - 1];
            sorted[j] = s;
        }
        var lut = new Vector4[LutSize];
        // Last stop at or before t. It only moves forward, as t grows with i. Where two stops
        // share offset 0.5, it jumps to the second, giving a hard edge between entries 511 and
        // 512.
        int k = 0;
        for (int i = 0; i < LutSize; i++)
        {
            // Dividing by 1023 makes the last entry land exactly on offset 1.
            float t = i / (float)(LutSize - 1);
            while (k + 1 < sorted.Length && sorted[k + 1].Offset <= t) k++;
            Color c;
            if (t <= sorted[0].Offset) c = sorted[0].Color;
            else if (k + 1 >= sorted.Length) c = sorted[^1].Color;
            else
            {
                var a = sorted[k];
                var b = sorted[k + 1];
                float span = b.Offset - a.Offset;
                c = span <= 0 ? b.Color : LerpPremultiplied(a.Color, b.Color, (t - a.Offset) / span);
            }
            // The canvas turns these values into bytes without a range check, so they must lie
            // within 0..1 here.
            lut[i] = Vector4.Clamp(new Vector4(c.R, c.G, c.B, c.A), Vector4.Zero, Vector4.One);
        }
        return lut;
    }

    // Blend through premultiplied space so a fade to transparent does not drag in the transparent stop's colour.
    static Color LerpPremultiplied(Color a, Color b, float t)
    {
        // Halfway from opaque red to transparent blue, alpha is 0.5 and red is 0.5 / 0.5 = 1, so
        // the result is pure red at half alpha, with no blue.
        float al = a.A + (b.A - a.A) * t;
        // Without this, two fully transparent colours would divide by zero below.
        if (al <= 0) return Color.Clear;
        float r = (a.R * a.A + (b.R * b.A - a.R * a.A) * t) / al;
        float g = (a.G * a.A + (b.G * b.A - a.G * a.A) * t) / al;
        float bl = (a.B * a.A + (b.B * b.A - a.B * a.A) * t) / al;
        return new Color(r, g, bl, al);
    }
}
