using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Graphics;

/// <summary>
/// Anti-aliased vector drawing onto an <see cref="Image"/>. Coverage is exact across each pixel
/// horizontally and sampled on 16 sub-scanlines vertically; colours blend "over" in straight alpha.
/// Shapes are given in path units mapped to pixels by <see cref="Transform"/> (pixel (0,0) spans 0..1).
/// </summary>
public sealed class PixelCanvas
{
    const int SubScanlines = 16;
    const float SubWeight = 1f / SubScanlines;

    struct Edge
    {
        public float X0, Y0, Y1, DxDy;
        public int Dir;
    }

    readonly Image target;
    readonly int width, height;
    readonly float[] acc;
    readonly float[] cov;
    readonly Stack<(Matrix3x2, float, BlendMode)> saved = new();
    readonly VectorPath scratch = new();
    Edge[] edges = new Edge[256];
    float[] edgeKeys = new float[256];
    int[] active = new int[64];
    float[] crossX = new float[64];
    int[] crossDir = new int[64];
    float[]? clip;

    public PixelCanvas(Image target)
    {
        this.target = target ?? throw new ArgumentNullException(nameof(target));
        width = target.Width;
        height = target.Height;
        acc = new float[width + 2];
        cov = new float[width + 2];
    }

    public Image Target => target;
    public int Width => width;
    public int Height => height;

    /// <summary>Maps path units to pixels for every later drawing call.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>Multiplies the alpha of everything drawn.</summary>
    public float Opacity { get; set; } = 1f;

    public BlendMode Blend { get; set; } = BlendMode.Over;

    public void Save() => saved.Push((Transform, Opacity, Blend));

    public void Restore()
    {
        if (saved.Count == 0) throw new InvalidOperationException("Restore without a matching Save");
        (Transform, Opacity, Blend) = saved.Pop();
    }

    public void Translate(float dx, float dy) => Transform = Matrix3x2.CreateTranslation(dx, dy) * Transform;

    public void Scale(float sx, float sy) => Transform = Matrix3x2.CreateScale(sx, sy) * Transform;

    public void Scale(float s) => Scale(s, s);

    /// <summary>Rotates clockwise on screen (y points down) about the current origin.</summary>
    public void Rotate(float degrees) => Transform = Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f)) * Transform;

    /// <summary>Rotates about a point given in current path units.</summary>
    public void RotateAbout(float degrees, float cx, float cy)
    {
        Translate(cx, cy);
        Rotate(degrees);
        Translate(-cx, -cy);
    }

    public void Clear(Color c) => target.Clear(c);

    // --- clipping ---

    /// <summary>Limits later drawing to the inside of <paramref name="path"/> (intersected with any clip already set).</summary>
    public void ClipTo(VectorPath path, FillRule rule = FillRule.NonZero)
    {
        var mask = new float[width * height];
        Rasterize(path, rule, null, mask); // already multiplied by any current clip
        clip = mask;
    }

    public void ResetClip() => clip = null;

    // --- filling ---

    public void Fill(VectorPath path, Paint paint, FillRule rule = FillRule.NonZero) => Rasterize(path, rule, paint, null);

    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint, FillRule rule = FillRule.NonZero)
    {
        scratch.Clear();
        scratch.AddPolygon(points);
        Fill(scratch, paint, rule);
    }

    public void FillRect(float x, float y, float w, float h, Paint paint)
    {
        scratch.Clear();
        scratch.AddRect(x, y, w, h);
        Fill(scratch, paint);
    }

    public void FillCircle(float cx, float cy, float r, Paint paint) => FillEllipse(cx, cy, r, r, paint);

    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint)
    {
        scratch.Clear();
        scratch.AddEllipse(cx, cy, rx, ry);
        Fill(scratch, paint);
    }

    public void FillRing(float cx, float cy, float outerRadius, float innerRadius, Paint paint)
    {
        scratch.Clear();
        scratch.AddRing(cx, cy, outerRadius, innerRadius);
        Fill(scratch, paint);
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Paint paint)
    {
        scratch.Clear();
        scratch.AddRoundedRect(x, y, w, h, radius);
        Fill(scratch, paint);
    }

    /// <summary>The border of a rounded rectangle, <paramref name="thickness"/> wide, drawn inside the bounds.</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Paint paint)
    {
        scratch.Clear();
        scratch.AddRoundedRectOutline(x, y, w, h, radius, thickness);
        Fill(scratch, paint);
    }

    // --- stroking ---

    public void DrawLine(float x0, float y0, float x1, float y1, float thickness, Paint paint)
    {
        scratch.Clear();
        scratch.AddLine(x0, y0, x1, y1, thickness);
        Fill(scratch, paint);
    }

    public void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Paint paint, bool closed = false)
    {
        scratch.Clear();
        scratch.AddPolyline(points, thickness, closed);
        Fill(scratch, paint);
    }

    /// <summary>Strokes every contour of <paramref name="path"/>, centred on the outline, with round joins.</summary>
    public void StrokePath(VectorPath path, float thickness, Paint paint)
    {
        scratch.Clear();
        scratch.AddOutline(path, thickness);
        Fill(scratch, paint);
    }

    // --- text ---

    /// <summary>
    /// Draws text in the built-in stroke font. <paramref name="size"/> is the capital height;
    /// <paramref name="y"/> is the vertical middle of the capitals; <paramref name="x"/> is the left edge,
    /// centre or right edge by <paramref name="align"/>. <paramref name="spacingThickness"/> spaces the
    /// glyphs as if drawn that thick, for outlines that must line up with text drawn on top.
    /// </summary>
    public void DrawText(string text, float x, float y, float size, float thickness, Paint paint, TextAlign align = TextAlign.Left,
        float? spacingThickness = null)
    {
        scratch.Clear();
        StrokeFont.AddText(scratch, text, x, y, size, thickness, align, spacingThickness);
        Fill(scratch, paint);
    }

    // --- images ---

    /// <summary>Blends another image over this one at a whole-pixel offset (ignores <see cref="Transform"/>).</summary>
    public unsafe void DrawImage(Image source, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(source);
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(width, x + source.Width), y1 = Math.Min(height, y + source.Height);
        const float k = 1f / 255f;
        fixed (byte* sp = source.Pixels)
        fixed (byte* dp = target.Pixels)
        {
            for (int py = y0; py < y1; py++)
            {
                for (int px = x0; px < x1; px++)
                {
                    byte* s = sp + ((py - y) * source.Width + (px - x)) * 4;
                    float a = s[3] * k * Opacity;
                    if (clip != null) a *= clip[py * width + px];
                    if (a <= 0) continue;
                    byte* d = dp + (py * width + px) * 4;
                    if (Blend == BlendMode.Erase) d[3] = (byte)(d[3] * (1 - a) + 0.5f);
                    else Over(d, s[0] * k, s[1] * k, s[2] * k, a);
                }
            }
        }
    }

    // --- rasterizer ---

    // Art is drawn once at start-up, before tiered JIT would have optimised these loops.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Rasterize(VectorPath path, FillRule rule, Paint? paint, float[]? maskOut)
    {
        var pts = path.Points;
        var starts = path.Starts;
        if (pts.Count < 2) return;
        var m = Transform;

        int n = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int c = 0; c < starts.Count; c++)
        {
            int s = starts[c];
            int e = c + 1 < starts.Count ? starts[c + 1] : pts.Count;
            if (e - s < 2) continue;
            var first = Vector2.Transform(pts[s], m);
            var prev = first;
            for (int i = s + 1; i <= e; i++)
            {
                var cur = i < e ? Vector2.Transform(pts[i], m) : first;
                if (cur.X < minX) minX = cur.X;
                if (cur.X > maxX) maxX = cur.X;
                if (cur.Y < minY) minY = cur.Y;
                if (cur.Y > maxY) maxY = cur.Y;
                if (prev.Y != cur.Y)
                {
                    if (n == edges.Length)
                    {
                        Array.Resize(ref edges, n * 2);
                        Array.Resize(ref edgeKeys, n * 2);
                    }
                    ref var ed = ref edges[n];
                    if (prev.Y < cur.Y)
                    {
                        ed.X0 = prev.X; ed.Y0 = prev.Y; ed.Y1 = cur.Y; ed.Dir = 1;
                        ed.DxDy = (cur.X - prev.X) / (cur.Y - prev.Y);
                    }
                    else
                    {
                        ed.X0 = cur.X; ed.Y0 = cur.Y; ed.Y1 = prev.Y; ed.Dir = -1;
                        ed.DxDy = (prev.X - cur.X) / (prev.Y - cur.Y);
                    }
                    edgeKeys[n] = ed.Y0;
                    n++;
                }
                prev = cur;
            }
        }
        if (n == 0) return;
        if (!(minX < width && maxX > 0 && minY < height && maxY > 0)) return;
        Array.Sort(edgeKeys, edges, 0, n);

        int rowStart = Math.Max(0, (int)MathF.Floor(minY));
        int rowEnd = Math.Min(height - 1, (int)MathF.Ceiling(maxY));
        int colStart = Math.Max(0, (int)MathF.Floor(minX));
        int colEnd = Math.Min(width - 1, (int)MathF.Ceiling(maxX));

        Paint.Kind kind = paint?.Type ?? Paint.Kind.Solid;
        Vector4 solid = paint == null ? Vector4.One : Clamp01(new Vector4(paint.Solid.R, paint.Solid.G, paint.Solid.B, paint.Solid.A));
        Matrix3x2 inv = Matrix3x2.Identity;
        if (kind != Paint.Kind.Solid && !Matrix3x2.Invert(m, out inv)) return;
        Vector2 gd = paint != null ? paint.P1 - paint.P0 : Vector2.Zero;
        float gdLen2 = MathF.Max(Vector2.Dot(gd, gd), 1e-8f);
        float opacity = Opacity;
        var blend = Blend;

        int nextEdge = 0, activeCount = 0;
        for (int py = rowStart; py <= rowEnd; py++)
        {
            Array.Clear(acc, colStart, colEnd - colStart + 2);
            Array.Clear(cov, colStart, colEnd - colStart + 2);
            int spanMin = int.MaxValue, spanMax = -1;

            for (int sub = 0; sub < SubScanlines; sub++)
            {
                float sy = py + (sub + 0.5f) * SubWeight;
                // Drop finished edges (keeping order), then take in edges that start here.
                int kept = 0;
                for (int a = 0; a < activeCount; a++)
                    if (edges[active[a]].Y1 > sy) active[kept++] = active[a];
                activeCount = kept;
                while (nextEdge < n && edges[nextEdge].Y0 <= sy)
                {
                    if (activeCount == active.Length) Array.Resize(ref active, activeCount * 2);
                    if (edges[nextEdge].Y1 > sy) active[activeCount++] = nextEdge;
                    nextEdge++;
                }
                if (crossX.Length < activeCount)
                {
                    Array.Resize(ref crossX, activeCount * 2);
                    Array.Resize(ref crossDir, activeCount * 2);
                }
                // The active list stays sorted from the previous sub-scanline, so this insertion sort is nearly linear.
                int cross = activeCount;
                for (int a = 0; a < cross; a++)
                {
                    int e = active[a];
                    ref var ed = ref edges[e];
                    float x = ed.X0 + (sy - ed.Y0) * ed.DxDy;
                    int j = a;
                    while (j > 0 && crossX[j - 1] > x)
                    {
                        crossX[j] = crossX[j - 1];
                        active[j] = active[j - 1];
                        j--;
                    }
                    crossX[j] = x;
                    active[j] = e;
                }
                for (int a = 0; a < cross; a++) crossDir[a] = edges[active[a]].Dir;
                if (cross < 2) continue;

                int wind = 0;
                float spanStart = 0;
                for (int k = 0; k < cross; k++)
                {
                    bool wasIn = rule == FillRule.NonZero ? wind != 0 : (wind & 1) != 0;
                    wind += crossDir[k];
                    bool isIn = rule == FillRule.NonZero ? wind != 0 : (wind & 1) != 0;
                    if (!wasIn && isIn) spanStart = crossX[k];
                    else if (wasIn && !isIn) AddSpan(spanStart, crossX[k], ref spanMin, ref spanMax);
                }
            }

            if (spanMax < 0) continue;
            ResolveCoverage(py, spanMin, spanMax);
            if (maskOut != null) Array.Copy(cov, spanMin, maskOut, py * width + spanMin, spanMax - spanMin + 1);
            else if (kind == Paint.Kind.Solid) CompositeSolid(py, spanMin, spanMax, solid, opacity, blend);
            else CompositeGradient(py, spanMin, spanMax, paint!, inv, gd, gdLen2, opacity, blend);
        }
    }

    // Turns the row's span accumulators into final 0..1 coverage in cov[], clip applied.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ResolveCoverage(int py, int x0, int x1)
    {
        float run = 0;
        for (int x = x0; x <= x1; x++)
        {
            run += acc[x];
            float c = run + cov[x];
            cov[x] = c <= 0.0005f ? 0f : c >= 1f ? 1f : c;
        }
        if (clip != null)
        {
            int rowBase = py * width;
            for (int x = x0; x <= x1; x++) cov[x] *= clip[rowBase + x];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    unsafe void CompositeSolid(int py, int x0, int x1, Vector4 col, float opacity, BlendMode blend)
    {
        float alpha = col.W * opacity;
        if (alpha <= 0) return;
        fixed (byte* basePtr = target.Pixels)
        fixed (float* cv = cov)
        {
            byte* d = basePtr + (py * width + x0) * 4;
            for (int x = x0; x <= x1; x++, d += 4)
            {
                float c = cv[x];
                if (c <= 0) continue;
                float sa = alpha * c;
                if (blend == BlendMode.Erase) d[3] = (byte)(d[3] * (1 - sa) + 0.5f);
                else Over(d, col.X, col.Y, col.Z, sa);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    unsafe void CompositeGradient(int py, int x0, int x1, Paint paint, Matrix3x2 inv, Vector2 gd, float gdLen2, float opacity, BlendMode blend)
    {
        var lut = paint.Lut!;
        bool linear = paint.Type == Paint.Kind.Linear;
        var p0 = paint.P0;
        float invRadius = 1f / paint.Radius;
        // user-space position of this row's first pixel centre, and its step per pixel
        var u = Vector2.Transform(new Vector2(x0 + 0.5f, py + 0.5f), inv);
        var du = new Vector2(inv.M11, inv.M12);
        const int last = Paint.LutSize - 1;
        fixed (byte* basePtr = target.Pixels)
        fixed (float* cv = cov)
        fixed (Vector4* lp = lut)
        {
            byte* d = basePtr + (py * width + x0) * 4;
            for (int x = x0; x <= x1; x++, d += 4, u += du)
            {
                float c = cv[x];
                if (c <= 0) continue;
                float t = linear ? Vector2.Dot(u - p0, gd) / gdLen2 : Vector2.Distance(u, p0) * invRadius;
                int li = (int)(t * last + 0.5f);
                var col = lp[li < 0 ? 0 : li > last ? last : li];
                float sa = col.W * c * opacity;
                if (sa <= 0) continue;
                if (blend == BlendMode.Erase) d[3] = (byte)(d[3] * (1 - sa) + 0.5f);
                else Over(d, col.X, col.Y, col.Z, sa);
            }
        }
    }

    // Straight-alpha "over" of one colour onto one pixel.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Over(byte* d, float r, float g, float b, float sa)
    {
        if (sa >= 0.9995f)
        {
            d[0] = (byte)(r * 255f + 0.5f);
            d[1] = (byte)(g * 255f + 0.5f);
            d[2] = (byte)(b * 255f + 0.5f);
            d[3] = 255;
            return;
        }
        float s255 = sa * 255f;
        if (d[3] == 255)
        {
            float k = 1 - sa;
            d[0] = (byte)(r * s255 + d[0] * k + 0.5f);
            d[1] = (byte)(g * s255 + d[1] * k + 0.5f);
            d[2] = (byte)(b * s255 + d[2] * k + 0.5f);
            return;
        }
        float da = d[3] * (1f / 255f);
        float kk = da * (1 - sa);
        float oa = sa + kk;
        float inv = 1f / oa;
        d[0] = (byte)MathF.Min(255f, (r * s255 + d[0] * kk) * inv + 0.5f);
        d[1] = (byte)MathF.Min(255f, (g * s255 + d[1] * kk) * inv + 0.5f);
        d[2] = (byte)MathF.Min(255f, (b * s255 + d[2] * kk) * inv + 0.5f);
        d[3] = (byte)(oa * 255f + 0.5f);
    }

    static Vector4 Clamp01(Vector4 v) => Vector4.Clamp(v, Vector4.Zero, Vector4.One);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddSpan(float xa, float xb, ref int spanMin, ref int spanMax)
    {
        if (xa < 0) xa = 0;
        if (xb > width) xb = width;
        if (xb <= xa) return;
        int ia = (int)xa;
        int ib = (int)xb;
        if (ia == ib)
        {
            cov[ia] += (xb - xa) * SubWeight;
        }
        else
        {
            cov[ia] += (ia + 1 - xa) * SubWeight;
            acc[ia + 1] += SubWeight;
            acc[ib] -= SubWeight;
            if (ib < width) cov[ib] += (xb - ib) * SubWeight;
        }
        if (ia < spanMin) spanMin = ia;
        int hi = ib < width ? ib : width - 1;
        if (hi > spanMax) spanMax = hi;
    }
}
