/*
 * Turns text into thick rounded strokes on a VectorPath, or measures how wide that ink will be.
 * The glyph table is built once, when the class is initialised, and is only read afterwards.
 * Lookup folds case and falls back to '?', so both public text methods treat a character alike.
 * AddText calls MeasureWidth first to place the left edge, then walks the text with a pen. The two
 * repeat the same advance rule and must change together, or centred and right-aligned text drifts.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Graphics;

/// <summary>
/// A tiny vector font: each glyph is a few centre-line strokes drawn with round caps, so one
/// outline serves every size and weight. Covers A-Z (lower case maps to upper), 0-9, space and
/// . , ! ? : - + % /. Anything else draws as '?'.
/// </summary>
public static class StrokeFont
{
    /// <summary>
    /// Width is the advance in capital heights, not a bound on the strokes: '1' advances 0.5 but
    /// its foot reaches 0.52.
    /// </summary>
    sealed record Glyph(float Width, Vector2[][] Strokes);

    const float Gap = 0.22f; // between glyphs, in capital heights, on top of the stroke thickness
    /// <summary>
    /// A null entry means there is no glyph for that code.
    /// </summary>
    static readonly Glyph?[] glyphs = Build(); // indexed by character code, upper case only

    /// <summary>
    /// False for characters that would still be drawn, but as '?'.
    /// </summary>
    public static bool Supports(char c) => Find(char.ToUpperInvariant(c)) != null;

    /// <summary>
    /// char is unsigned, so the upper bound is the only check needed; codes from 128 up give null
    /// instead of throwing.
    /// </summary>
    static Glyph? Find(char c) => c < glyphs.Length ? glyphs[c] : null;

    /// <summary>
    /// Width of the inked text including the round caps at both ends. Glyphs are spaced for
    /// <paramref name="spacingThickness"/> (default: the stroke thickness), so an outline drawn
    /// with a fatter stroke but the face's spacing lines up with the face.
    /// </summary>
    public static float MeasureWidth(string text, float size, float thickness, float? spacingThickness = null)
    {
        float spacing = spacingThickness ?? thickness;
        if (string.IsNullOrEmpty(text)) return 0;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            w += Lookup(text[i]).Width * size;
            // Gaps go between glyphs only, so the last one adds none. "II" at size 100 and
            // thickness 10 gives 36 + (22 + 10) + 36, plus 10 for the caps: 114.
            if (i + 1 < text.Length) w += Gap * size + spacing;
        }
        // Half a stroke sticks out at each end, using the real thickness even when the spacing was
        // given separately.
        return w + thickness;
    }

    /// <summary>Adds the strokes of <paramref name="text"/> to a path (see <see cref="PixelCanvas.DrawText"/> for the anchor).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddText(VectorPath path, string text, float x, float y, float size, float thickness, TextAlign align = TextAlign.Left,
        float? spacingThickness = null)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || thickness <= 0) return;
        float spacing = spacingThickness ?? thickness;
        // The total includes the caps, so alignment works on the visible ink and not on the centre
        // lines.
        float total = MeasureWidth(text, size, thickness, spacing);
        float left = align switch
        {
            TextAlign.Center => x - total / 2,
            TextAlign.Right => x - total,
            _ => x,
        };
        // Strokes are centre lines; starting half a thickness in puts the edge of the first cap on
        // the left edge.
        float pen = left + thickness / 2;
        // y is the middle of the capitals, and glyph y grows downwards from their top.
        float top = y - size / 2;
        // Allocated once outside the loops, since stackalloc memory is released only on return.
        // The longest stroke, in 'S', has 44 points; one above 96 would lose its tail below.
        Span<Vector2> buf = stackalloc Vector2[96];
        foreach (char ch in text)
        {
            var g = Lookup(ch);
            foreach (var stroke in g.Strokes)
            {
                int n = Math.Min(stroke.Length, buf.Length);
                for (int i = 0; i < n; i++) buf[i] = new Vector2(pen + stroke[i].X * size, top + stroke[i].Y * size);
                path.AddPolyline(buf[..n], thickness);
            }
            // Also runs after the last glyph, where it has no effect.
            pen += g.Width * size + Gap * size + spacing;
        }
    }

    /// <summary>
    /// Relies on Build defining '?', the one entry that must not be null.
    /// </summary>
    static Glyph Lookup(char c) =>
        Find(char.ToUpperInvariant(c)) ?? glyphs['?']!;

    // Glyph space: capitals from y = 0 (top) to y = 1 (baseline), x from 0 to the glyph width.
    static Vector2[] P(params float[] xy)
    {
        var r = new Vector2[xy.Length / 2];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return r;
    }

    // Angles in degrees, 0 = right, 90 = down.
    static Vector2[] Arc(float cx, float cy, float rx, float ry, float a0, float a1)
    {
        // One segment per 12 degrees, at least 4, whatever size the text is later drawn at. A
        // sweep from -40 to -320 is 280 degrees, so 24 segments and 25 points.
        int n = Math.Max(4, (int)MathF.Ceiling(MathF.Abs(a1 - a0) / 12f));
        var r = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            // When a1 is below a0 the arc runs the other way, anticlockwise on screen; the glyphs
            // use this to choose which side to pass.
            float a = (a0 + (a1 - a0) * i / n) * (MathF.PI / 180f);
            r[i] = new Vector2(cx + rx * ExactMathF.Cos(a), cy + ry * ExactMathF.Sin(a));
        }
        return r;
    }

    /// <summary>
    /// Makes one continuous stroke: where a part ends away from the start of the next, the polyline
    /// bridges them with a straight segment.
    /// </summary>
    static Vector2[] Join(params Vector2[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var r = new Vector2[n];
        n = 0;
        foreach (var p in parts)
        {
            p.CopyTo(r, n);
            n += p.Length;
        }
        return r;
    }

    static Glyph?[] Build()
    {
        // Must cover each code passed to G, which indexes without a check.
        var d = new Glyph?[128];
        void G(char c, float w, params Vector2[][] strokes) => d[c] = new Glyph(w, strokes);

        G('A', 0.72f, P(0, 1, 0.36f, 0, 0.72f, 1), P(0.13f, 0.64f, 0.59f, 0.64f));
        G('B', 0.62f, Join(P(0, 0.47f, 0, 0, 0.33f, 0), Arc(0.33f, 0.235f, 0.235f, 0.235f, -90, 90), P(0, 0.47f, 0.36f, 0.47f),
            Arc(0.36f, 0.735f, 0.265f, 0.265f, -90, 90), P(0, 1, 0, 0.47f)));
        // Starts at the upper right and goes over the top and left to the lower right, leaving the
        // right side open.
        G('C', 0.72f, Arc(0.38f, 0.5f, 0.38f, 0.5f, -40, -320));
        G('D', 0.68f, Join(P(0, 0, 0.2f, 0), Arc(0.2f, 0.5f, 0.48f, 0.5f, -90, 90), P(0, 1, 0, 0)));
        G('E', 0.58f, P(0.58f, 0, 0, 0, 0, 1, 0.58f, 1), P(0, 0.5f, 0.46f, 0.5f));
        G('F', 0.56f, P(0.56f, 0, 0, 0, 0, 1), P(0, 0.5f, 0.44f, 0.5f));
        G('G', 0.76f, Join(Arc(0.38f, 0.5f, 0.38f, 0.5f, -40, -360), P(0.44f, 0.5f)));
        G('H', 0.64f, P(0, 0, 0, 1), P(0.64f, 0, 0.64f, 1), P(0, 0.5f, 0.64f, 0.5f));
        G('I', 0.36f, P(0, 0, 0.36f, 0), P(0.18f, 0, 0.18f, 1), P(0, 1, 0.36f, 1));
        G('J', 0.56f, Join(P(0.56f, 0, 0.56f, 0.7f), Arc(0.3f, 0.7f, 0.26f, 0.3f, 0, 180)));
        G('K', 0.64f, P(0, 0, 0, 1), P(0.62f, 0, 0, 0.62f), P(0.22f, 0.42f, 0.64f, 1));
        G('L', 0.56f, P(0, 0, 0, 1, 0.56f, 1));
        G('M', 0.8f, P(0, 1, 0, 0, 0.4f, 0.6f, 0.8f, 0, 0.8f, 1));
        G('N', 0.66f, P(0, 1, 0, 0, 0.66f, 1, 0.66f, 0));
        // A full turn is still an open stroke; its two round caps meet at the right and cover the
        // seam.
        G('O', 0.82f, Arc(0.41f, 0.5f, 0.41f, 0.5f, 0, 360));
        G('P', 0.6f, Join(P(0, 1, 0, 0, 0.33f, 0), Arc(0.33f, 0.27f, 0.27f, 0.27f, -90, 90), P(0, 0.54f)));
        G('Q', 0.82f, Arc(0.41f, 0.5f, 0.41f, 0.5f, 0, 360), P(0.5f, 0.68f, 0.84f, 1.02f));
        G('R', 0.62f, Join(P(0, 1, 0, 0, 0.33f, 0), Arc(0.33f, 0.27f, 0.27f, 0.27f, -90, 90), P(0, 0.54f)), P(0.3f, 0.54f, 0.62f, 1));
        // The bowls meet at (0.3, 0.5): the upper arc ends at -270, its bottom, and the lower one
        // starts at -90, its top.
        G('S', 0.6f, Join(Arc(0.3f, 0.25f, 0.29f, 0.25f, -25, -270), Arc(0.3f, 0.75f, 0.3f, 0.25f, -90, 155)));
        G('T', 0.68f, P(0, 0, 0.68f, 0), P(0.34f, 0, 0.34f, 1));
        G('U', 0.64f, Join(P(0, 0, 0, 0.64f), Arc(0.32f, 0.64f, 0.32f, 0.36f, 180, 0), P(0.64f, 0)));
        G('V', 0.7f, P(0, 0, 0.35f, 1, 0.7f, 0));
        G('W', 0.94f, P(0, 0, 0.22f, 1, 0.47f, 0.34f, 0.72f, 1, 0.94f, 0));
        G('X', 0.66f, P(0, 0, 0.66f, 1), P(0.66f, 0, 0, 1));
        G('Y', 0.68f, P(0, 0, 0.34f, 0.5f, 0.68f, 0), P(0.34f, 0.5f, 0.34f, 1));
        G('Z', 0.62f, P(0, 0, 0.62f, 0, 0, 1, 0.62f, 1));

        G('0', 0.62f, Arc(0.31f, 0.5f, 0.31f, 0.5f, 0, 360));
        G('1', 0.5f, P(0.02f, 0.22f, 0.28f, 0, 0.28f, 1), P(0.02f, 1, 0.52f, 1));
        // The diagonal is the bridge Join leaves from the arc's end to (0, 1).
        G('2', 0.6f, Join(Arc(0.3f, 0.29f, 0.29f, 0.29f, -165, 30), P(0, 1, 0.62f, 1)));
        G('3', 0.6f, Arc(0.29f, 0.255f, 0.27f, 0.255f, -160, 90), Arc(0.29f, 0.75f, 0.31f, 0.25f, -90, 160));
        G('4', 0.66f, P(0.5f, 1, 0.5f, 0, 0, 0.68f, 0.66f, 0.68f));
        G('5', 0.6f, P(0.58f, 0, 0.08f, 0, 0.04f, 0.46f), Arc(0.3f, 0.68f, 0.3f, 0.32f, -148, 150));
        G('6', 0.62f, Arc(0.31f, 0.68f, 0.31f, 0.32f, 0, 360), P(0.52f, 0, 0.04f, 0.56f));
        G('7', 0.6f, P(0, 0, 0.6f, 0, 0.18f, 1));
        G('8', 0.62f, Arc(0.31f, 0.245f, 0.26f, 0.245f, 0, 360), Arc(0.31f, 0.74f, 0.31f, 0.26f, 0, 360));
        G('9', 0.62f, Arc(0.31f, 0.32f, 0.31f, 0.32f, 0, 360), P(0.58f, 0.44f, 0.1f, 1));

        // Has no strokes, so it only moves the pen.
        G(' ', 0.42f);
        // A single point becomes a disc as wide as the stroke. With width 0, the caps account for
        // all of the measured ink.
        G('.', 0, P(0, 1));
        G(',', 0.06f, P(0.06f, 0.96f, 0, 1.16f));
        G('!', 0, P(0, 0, 0, 0.66f), P(0, 1));
        G('?', 0.56f, Join(Arc(0.28f, 0.26f, 0.28f, 0.26f, -165, 75), P(0.28f, 0.58f, 0.28f, 0.68f)), P(0.28f, 1));
        G(':', 0, P(0, 0.36f), P(0, 1));
        G('-', 0.42f, P(0, 0.55f, 0.42f, 0.55f));
        G('+', 0.56f, P(0, 0.55f, 0.56f, 0.55f), P(0.28f, 0.27f, 0.28f, 0.83f));
        G('%', 0.7f, P(0.66f, 0, 0.04f, 1), Arc(0.14f, 0.18f, 0.13f, 0.17f, 0, 360), Arc(0.56f, 0.82f, 0.13f, 0.17f, 0, 360));
        G('/', 0.5f, P(0.5f, 0, 0, 1));
        return d;
    }
}
