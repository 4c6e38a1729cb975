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
    const float SteepLimit = 0.25f; // |dx/dy| below which a row may be sampled once

    struct Edge
    {
        public float X0, Y0, Y1, DxDy;
        public int Dir;
    }

    struct ActiveEdge
    {
        public float X, X0, DxDy, Y1;
        public int Dir;
    }

    readonly Image target;
    readonly int width, height;
    readonly float[] acc;
    readonly float[] cov;
    readonly Stack<(Matrix3x2, float, BlendMode, ClipMask?)> saved = new();
    readonly VectorPath scratch = new();
    Edge[] edges = new Edge[256];
    ActiveEdge[] active = new ActiveEdge[256];
    ClipMask? clip;

    // Coverage of the clip path over its own bounding box; zero everywhere outside it.
    sealed class ClipMask(int x0, int y0, int w, int h)
    {
        public readonly int X0 = x0, Y0 = y0, W = w, H = h;
        public readonly float[] Values = new float[Math.Max(0, w) * Math.Max(0, h)];

        public float At(int x, int y) =>
            (uint)(x - X0) < (uint)W && (uint)(y - Y0) < (uint)H ? Values[(y - Y0) * W + (x - X0)] : 0f;
    }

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

    /// <summary>Remembers the transform, opacity, blend mode and clip until the matching <see cref="Restore"/>.</summary>
    public void Save() => saved.Push((Transform, Opacity, Blend, clip));

    public void Restore()
    {
        if (saved.Count == 0) throw new InvalidOperationException("Restore without a matching Save");
        (Transform, Opacity, Blend, clip) = saved.Pop();
    }

    public void Translate(float dx, float dy) => Transform = Matrix3x2.CreateTranslation(dx, dy) * Transform;

    public void Scale(float sx, float sy) => Transform = Matrix3x2.CreateScale(sx, sy) * Transform;

    public void Scale(float s) => Scale(s, s);

    /// <summary>Rotates clockwise on screen (y points down) about the current origin.</summary>
    public void Rotate(float degrees) => Transform = ExactMathF.Rotation(degrees * (MathF.PI / 180f)) * Transform;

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
        clip = Rasterize(path, rule, null, buildClip: true) ?? new ClipMask(0, 0, 0, 0);
    }

    public void ResetClip() => clip = null;

    // --- filling ---

    public void Fill(VectorPath path, Paint paint, FillRule rule = FillRule.NonZero) => Rasterize(path, rule, paint, buildClip: false);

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
                    if (clip != null) a *= clip.At(px, py);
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
    // Fills the path with the paint, or (buildClip) returns its coverage as a new clip mask that
    // already includes the current clip; null when the path covers nothing.
    ClipMask? Rasterize(VectorPath path, FillRule rule, Paint? paint, bool buildClip)
    {
        var pts = path.Points;
        var starts = path.Starts;
        if (pts.Count < 2) return null;
        var m = Transform;

        int n = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int c = 0; c < starts.Count; c++)
        {
            int s = starts[c];
            int e = c + 1 < starts.Count ? starts[c + 1] : pts.Count;
            if (e - s < 2) continue;
            var first = ExactMathF.Transform(pts[s], m);
            var prev = first;
            for (int i = s + 1; i <= e; i++)
            {
                var cur = i < e ? ExactMathF.Transform(pts[i], m) : first;
                if (cur.X < minX) minX = cur.X;
                if (cur.X > maxX) maxX = cur.X;
                if (cur.Y < minY) minY = cur.Y;
                if (cur.Y > maxY) maxY = cur.Y;
                if (prev.Y != cur.Y)
                {
                    if (n == edges.Length)
                    {
                        Array.Resize(ref edges, n * 2);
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
                    n++;
                }
                prev = cur;
            }
        }
        if (n == 0) return null;
        if (!(minX < width && maxX > 0 && minY < height && maxY > 0)) return null;
        SortByTop(edges, 0, n - 1);

        int rowStart = Math.Max(0, (int)MathF.Floor(minY));
        int rowEnd = Math.Min(height - 1, (int)MathF.Ceiling(maxY));
        int colStart = Math.Max(0, (int)MathF.Floor(minX));
        int colEnd = Math.Min(width - 1, (int)MathF.Ceiling(maxX));

        Paint.Kind kind = paint?.Type ?? Paint.Kind.Solid;
        Vector4 solid = paint == null ? Vector4.One : Clamp01(new Vector4(paint.Solid.R, paint.Solid.G, paint.Solid.B, paint.Solid.A));
        Matrix3x2 inv = Matrix3x2.Identity;
        if (kind != Paint.Kind.Solid && !Matrix3x2.Invert(m, out inv)) return null;
        Vector2 gd = paint != null ? paint.P1 - paint.P0 : Vector2.Zero;
        float gdLen2 = MathF.Max(Vector2.Dot(gd, gd), 1e-8f);
        float opacity = Opacity;
        var blend = Blend;

        if (active.Length < n) active = new ActiveEdge[Math.Max(n, active.Length * 2)];
        ClipMask? maskOut = null;
        if (buildClip)
        {
            int x0 = colStart, y0 = rowStart, x1 = colEnd + 1, y1 = rowEnd + 1;
            if (clip != null)
            {
                x0 = Math.Max(x0, clip.X0); y0 = Math.Max(y0, clip.Y0);
                x1 = Math.Min(x1, clip.X0 + clip.W); y1 = Math.Min(y1, clip.Y0 + clip.H);
            }
            if (x1 <= x0 || y1 <= y0) return null;
            maskOut = new ClipMask(x0, y0, x1 - x0, y1 - y0);
        }
        ScanRows(n, rowStart, rowEnd, colStart, colEnd, rule, paint, maskOut, kind, solid, inv, gd, gdLen2, opacity, blend);
        return maskOut;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    unsafe void ScanRows(int n, int rowStart, int rowEnd, int colStart, int colEnd, FillRule rule, Paint? paint, ClipMask? maskOut,
        Paint.Kind kind, Vector4 solid, Matrix3x2 inv, Vector2 gd, float gdLen2, float opacity, BlendMode blend)
    {
        int nextEdge = 0, activeCount = 0;
        bool evenOdd = rule == FillRule.EvenOdd;
        fixed (Edge* edge = edges)
        fixed (ActiveEdge* act = active)
        {
            for (int py = rowStart; py <= rowEnd; py++)
            {
                Array.Clear(acc, colStart, colEnd - colStart + 2);
                Array.Clear(cov, colStart, colEnd - colStart + 2);
                int spanMin = int.MaxValue, spanMax = -1;

                // A row that no edge starts or ends in, crossed only by steep edges, is covered almost
                // exactly by its middle line alone (the error is well under one level of 255).
                bool simple = nextEdge >= n || edge[nextEdge].Y0 >= py + 1;
                for (int i = 0; simple && i < activeCount; i++)
                {
                    var a = act[i];
                    if (a.Y1 <= py) continue;
                    if (a.Y1 < py + 1 || a.DxDy > SteepLimit || a.DxDy < -SteepLimit) simple = false;
                }
                int subs = simple ? 1 : SubScanlines;
                float weight = simple ? 1f : SubWeight;

                for (int sub = 0; sub < subs; sub++)
                {
                    float sy = simple ? py + 0.5f : py + (sub + 0.5f) * SubWeight;
                    // Take in edges that start by this sub-scanline.
                    while (nextEdge < n && edge[nextEdge].Y0 <= sy)
                    {
                        ref var e = ref edge[nextEdge++];
                        if (e.Y1 <= sy) continue;
                        ref var a = ref act[activeCount++];
                        a.X0 = e.X0 - e.Y0 * e.DxDy; // x where the edge's line meets y = 0
                        a.DxDy = e.DxDy;
                        a.Y1 = e.Y1;
                        a.Dir = e.Dir;
                    }
                    if (activeCount == 0) continue;

                    // Drop finished edges, find each crossing, and keep the list sorted by x. It was sorted
                    // on the previous sub-scanline, so the insertion sort barely moves anything.
                    int count = 0;
                    for (int i = 0; i < activeCount; i++)
                    {
                        var a = act[i];
                        if (a.Y1 <= sy) continue;
                        a.X = a.X0 + sy * a.DxDy;
                        int j = count++;
                        while (j > 0 && act[j - 1].X > a.X)
                        {
                            act[j] = act[j - 1];
                            j--;
                        }
                        act[j] = a;
                    }
                    activeCount = count;
                    if (count < 2) continue;

                    int wind = 0;
                    float spanStart = 0;
                    for (int k = 0; k < count; k++)
                    {
                        bool wasIn = evenOdd ? (wind & 1) != 0 : wind != 0;
                        wind += act[k].Dir;
                        bool isIn = evenOdd ? (wind & 1) != 0 : wind != 0;
                        if (wasIn != isIn)
                        {
                            if (isIn) spanStart = act[k].X;
                            else AddSpan(spanStart, act[k].X, weight, ref spanMin, ref spanMax);
                        }
                    }
                }

                if (spanMax < 0) continue;
                ResolveCoverage(py, spanMin, spanMax);
                if (maskOut != null) CopyToMask(maskOut, py, spanMin, spanMax);
                else if (kind == Paint.Kind.Solid) CompositeSolid(py, spanMin, spanMax, solid, opacity, blend);
                else CompositeGradient(py, spanMin, spanMax, paint!, inv, gd, gdLen2, opacity, blend);
            }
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
            if (py < clip.Y0 || py >= clip.Y0 + clip.H)
            {
                Array.Clear(cov, x0, x1 - x0 + 1);
                return;
            }
            int cx0 = clip.X0, cx1 = clip.X0 + clip.W, rowBase = (py - clip.Y0) * clip.W - cx0;
            var values = clip.Values;
            for (int x = x0; x <= x1; x++) cov[x] = x < cx0 || x >= cx1 ? 0f : cov[x] * values[rowBase + x];
        }
    }

    void CopyToMask(ClipMask mask, int py, int x0, int x1)
    {
        if (py < mask.Y0 || py >= mask.Y0 + mask.H) return;
        int a = Math.Max(x0, mask.X0), b = Math.Min(x1 + 1, mask.X0 + mask.W);
        if (b > a) Array.Copy(cov, a, mask.Values, (py - mask.Y0) * mask.W + (a - mask.X0), b - a);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    unsafe void CompositeSolid(int py, int x0, int x1, Vector4 col, float opacity, BlendMode blend)
    {
        float alpha = col.W * opacity;
        if (alpha <= 0) return;
        bool opaque = alpha >= 0.9995f;
        // the colour as it lands in memory (R, G, B, A byte order) for fully covered opaque pixels
        uint packed = (uint)(col.X * 255f + 0.5f) | (uint)(col.Y * 255f + 0.5f) << 8 | (uint)(col.Z * 255f + 0.5f) << 16 | 0xFF000000u;
        if (!BitConverter.IsLittleEndian) packed = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(packed);
        fixed (byte* basePtr = target.Pixels)
        fixed (float* cv = cov)
        {
            byte* d = basePtr + (py * width + x0) * 4;
            for (int x = x0; x <= x1; x++, d += 4)
            {
                float c = cv[x];
                if (c <= 0) continue;
                if (blend == BlendMode.Erase) d[3] = (byte)(d[3] * (1 - alpha * c) + 0.5f);
                else if (opaque && c >= 1f) *(uint*)d = packed;
                else Over(d, col.X, col.Y, col.Z, alpha * c);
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
        var u = ExactMathF.Transform(new Vector2(x0 + 0.5f, py + 0.5f), inv);
        var du = new Vector2(inv.M11, inv.M12);
        const int last = Paint.LutSize - 1;
        // linear: t is affine in x, so step it; radial: step the offset from the centre
        float invLen2 = 1f / gdLen2;
        float t = Vector2.Dot(u - p0, gd) * invLen2 * last, dt = Vector2.Dot(du, gd) * invLen2 * last;
        float ox = u.X - p0.X, oy = u.Y - p0.Y, scale = invRadius * last;
        fixed (byte* basePtr = target.Pixels)
        fixed (float* cv = cov)
        fixed (Vector4* lp = lut)
        {
            byte* d = basePtr + (py * width + x0) * 4;
            for (int x = x0; x <= x1; x++, d += 4, t += dt, ox += du.X, oy += du.Y)
            {
                float c = cv[x];
                if (c <= 0) continue;
                float f = linear ? t : MathF.Sqrt(ox * ox + oy * oy) * scale;
                int li = (int)(f + 0.5f);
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

    // Quicksort on Y0 with an insertion sort for short runs. Hand-written so first use costs no generic
    // sort instantiation; edges arrive contour by contour, which is neither sorted nor adversarial.
    static void SortByTop(Edge[] e, int lo, int hi)
    {
        while (hi - lo > 16)
        {
            int mid = lo + (hi - lo) / 2;
            if (e[mid].Y0 < e[lo].Y0) (e[mid], e[lo]) = (e[lo], e[mid]);
            if (e[hi].Y0 < e[lo].Y0) (e[hi], e[lo]) = (e[lo], e[hi]);
            if (e[hi].Y0 < e[mid].Y0) (e[hi], e[mid]) = (e[mid], e[hi]);
            float pivot = e[mid].Y0;
            int i = lo, j = hi;
            while (i <= j)
            {
                while (e[i].Y0 < pivot) i++;
                while (e[j].Y0 > pivot) j--;
                if (i <= j)
                {
                    (e[i], e[j]) = (e[j], e[i]);
                    i++;
                    j--;
                }
            }
            // recurse into the smaller side, loop on the larger, so the stack stays shallow
            if (j - lo < hi - i)
            {
                SortByTop(e, lo, j);
                lo = i;
            }
            else
            {
                SortByTop(e, i, hi);
                hi = j;
            }
        }
        for (int i = lo + 1; i <= hi; i++)
        {
            var x = e[i];
            int j = i - 1;
            for (; j >= lo && e[j].Y0 > x.Y0; j--) e[j + 1] = e[j];
            e[j + 1] = x;
        }
    }

    static Vector4 Clamp01(Vector4 v) => Vector4.Clamp(v, Vector4.Zero, Vector4.One);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddSpan(float xa, float xb, float w, ref int spanMin, ref int spanMax)
    {
        if (xa < 0) xa = 0;
        if (xb > width) xb = width;
        if (xb <= xa) return;
        int ia = (int)xa;
        int ib = (int)xb;
        if (ia == ib)
        {
            cov[ia] += (xb - xa) * w;
        }
        else
        {
            cov[ia] += (ia + 1 - xa) * w;
            acc[ia + 1] += w;
            acc[ib] -= w;
            if (ib < width) cov[ib] += (xb - ib) * w;
        }
        if (ia < spanMin) spanMin = ia;
        int hi = ib < width ? ib : width - 1;
        if (hi > spanMax) spanMax = hi;
    }
}
