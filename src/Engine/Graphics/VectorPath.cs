using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Graphics;

/// <summary>
/// A set of closed contours made of straight segments (curves are flattened when added).
/// The helpers that add whole shapes wind them all the same way, so overlapping shapes
/// merge under <see cref="FillRule.NonZero"/> and a reversed contour cuts a hole.
/// </summary>
public sealed class VectorPath
{
    readonly List<Vector2> points = new();
    readonly List<int> starts = new();
    int open = -1;

    /// <summary>Largest distance a flattened curve may stray from the true curve, in path units.</summary>
    public float Tolerance { get; set; } = 0.15f;

    public int ContourCount => starts.Count;
    internal List<Vector2> Points => points;
    internal List<int> Starts => starts;

    public bool IsEmpty => points.Count == 0;

    public void Clear()
    {
        points.Clear();
        starts.Clear();
        open = -1;
    }

    // --- free-form contours ---

    public VectorPath MoveTo(float x, float y)
    {
        open = points.Count;
        starts.Add(open);
        points.Add(new Vector2(x, y));
        return this;
    }

    public VectorPath LineTo(float x, float y)
    {
        if (open < 0) return MoveTo(x, y);
        points.Add(new Vector2(x, y));
        return this;
    }

    public VectorPath QuadTo(float cx, float cy, float x, float y)
    {
        var p0 = Last();
        var c = new Vector2(cx, cy);
        var p1 = new Vector2(x, y);
        int n = CurveSteps(Vector2.Distance(p0, c) + Vector2.Distance(c, p1));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            points.Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
        return this;
    }

    public VectorPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        var p0 = Last();
        var c1 = new Vector2(c1x, c1y);
        var c2 = new Vector2(c2x, c2y);
        var p1 = new Vector2(x, y);
        int n = CurveSteps(Vector2.Distance(p0, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p1));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            points.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
        return this;
    }

    /// <summary>Continues the contour along an elliptic arc; angles in degrees, 0 = +x, 90 = +y (down on screen).</summary>
    public VectorPath ArcTo(float cx, float cy, float rx, float ry, float startDeg, float endDeg)
    {
        if (open < 0)
        {
            open = points.Count;
            starts.Add(open);
        }
        AppendArc(cx, cy, rx, ry, startDeg, endDeg, skipFirst: false);
        return this;
    }

    /// <summary>Ends the current contour. Contours are always filled as closed; this only starts a fresh one next time.</summary>
    public VectorPath Close()
    {
        open = -1;
        return this;
    }

    // --- whole shapes ---

    public VectorPath AddPolygon(ReadOnlySpan<Vector2> pts)
    {
        if (pts.Length < 2) return this;
        Close();
        starts.Add(points.Count);
        foreach (var p in pts) points.Add(p);
        return this;
    }

    public VectorPath AddRect(float x, float y, float w, float h)
    {
        Close();
        starts.Add(points.Count);
        points.Add(new Vector2(x, y));
        points.Add(new Vector2(x + w, y));
        points.Add(new Vector2(x + w, y + h));
        points.Add(new Vector2(x, y + h));
        return this;
    }

    public VectorPath AddEllipse(float cx, float cy, float rx, float ry)
    {
        Close();
        starts.Add(points.Count);
        AppendArc(cx, cy, rx, ry, 0, 360, skipFirst: false, closedLoop: true);
        return this;
    }

    public VectorPath AddCircle(float cx, float cy, float r) => AddEllipse(cx, cy, r, r);

    /// <summary>A circle-shaped band between two radii (the inner one wound backwards so it stays a hole).</summary>
    public VectorPath AddRing(float cx, float cy, float outerRadius, float innerRadius)
    {
        AddEllipse(cx, cy, outerRadius, outerRadius);
        if (innerRadius > 0) AddReversed(() => AddEllipse(cx, cy, innerRadius, innerRadius));
        return this;
    }

    public VectorPath AddRoundedRect(float x, float y, float w, float h, float radius)
    {
        float r = MathF.Max(0, MathF.Min(radius, MathF.Min(w, h) / 2));
        if (r <= 0) return AddRect(x, y, w, h);
        Close();
        starts.Add(points.Count);
        AppendArc(x + w - r, y + r, r, r, -90, 0, false);
        AppendArc(x + w - r, y + h - r, r, r, 0, 90, false);
        AppendArc(x + r, y + h - r, r, r, 90, 180, false);
        AppendArc(x + r, y + r, r, r, 180, 270, false);
        return this;
    }

    /// <summary>The band of a rounded rectangle's border: <paramref name="thickness"/> wide, inside the given bounds.</summary>
    public VectorPath AddRoundedRectOutline(float x, float y, float w, float h, float radius, float thickness)
    {
        AddRoundedRect(x, y, w, h, radius);
        float t = MathF.Min(thickness, MathF.Min(w, h) / 2);
        if (w - 2 * t > 0 && h - 2 * t > 0)
            AddReversed(() => AddRoundedRect(x + t, y + t, w - 2 * t, h - 2 * t, MathF.Max(0, radius - t)));
        return this;
    }

    /// <summary>A thick segment with round ends (a point when both ends meet).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public VectorPath AddLine(Vector2 a, Vector2 b, float thickness)
    {
        float r = thickness / 2;
        if (r <= 0) return this;
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return AddCircle(a.X, a.Y, r);
        float ang = ExactMathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        Close();
        starts.Add(points.Count);
        AppendArc(b.X, b.Y, r, r, ang - 90, ang + 90, false);
        AppendArc(a.X, a.Y, r, r, ang + 90, ang + 270, false);
        return this;
    }

    public VectorPath AddLine(float x0, float y0, float x1, float y1, float thickness) =>
        AddLine(new Vector2(x0, y0), new Vector2(x1, y1), thickness);

    /// <summary>A thick polyline with round caps and joins.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public VectorPath AddPolyline(ReadOnlySpan<Vector2> pts, float thickness, bool closed = false)
    {
        float r = thickness / 2;
        if (r <= 0 || pts.Length == 0) return this;
        var p = polyScratch;
        p.Clear();
        foreach (var v in pts)
            if (p.Count == 0 || Vector2.DistanceSquared(p[^1], v) > 1e-8f) p.Add(v);
        if (closed && p.Count > 2 && Vector2.DistanceSquared(p[0], p[^1]) <= 1e-8f) p.RemoveAt(p.Count - 1);
        if (p.Count == 1) return AddCircle(p[0].X, p[0].Y, r);
        if (p.Count == 2) return AddLine(p[0], p[1], thickness);
        closed &= p.Count > 2;

        // One quad per segment; the pieces all wind the same way so they merge under non-zero.
        int n = p.Count;
        int segs = closed ? n : n - 1;
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < segs; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            var d = Vector2.Normalize(b - a);
            var off = new Vector2(-d.Y, d.X) * r;
            quad[0] = a + off; quad[1] = b + off; quad[2] = b - off; quad[3] = a - off;
            AddConvex(quad);
        }

        // Joins: a flat wedge where the turn is slight enough to look round, a disc otherwise.
        Span<Vector2> tri = stackalloc Vector2[3];
        for (int i = closed ? 0 : 1; i < (closed ? n : n - 1); i++)
        {
            var v = p[i];
            var d0 = Vector2.Normalize(v - p[(i - 1 + n) % n]);
            var d1 = Vector2.Normalize(p[(i + 1) % n] - v);
            float cos = Math.Clamp(Vector2.Dot(d0, d1), -1f, 1f);
            if (cos > 0.99999f) continue;
            float half = ExactMathF.Acos(cos) / 2;
            if (r * (1 - ExactMathF.Cos(half)) <= 0.2f)
            {
                var n0 = new Vector2(-d0.Y, d0.X) * r;
                var n1 = new Vector2(-d1.Y, d1.X) * r;
                tri[0] = v; tri[1] = v + n0; tri[2] = v + n1;
                AddConvex(tri);
                tri[0] = v; tri[1] = v - n0; tri[2] = v - n1;
                AddConvex(tri);
            }
            else AddCircle(v.X, v.Y, r);
        }
        if (!closed)
        {
            AddCap(p[0], p[0] - p[1], r);
            AddCap(p[^1], p[^1] - p[^2], r);
        }
        return this;
    }

    readonly List<Vector2> polyScratch = new();

    // Half disc on the end of a stroke, bulging along `outward`.
    void AddCap(Vector2 at, Vector2 outward, float r)
    {
        float ang = ExactMathF.Atan2(outward.Y, outward.X) * (180f / MathF.PI);
        Close();
        starts.Add(points.Count);
        AppendArc(at.X, at.Y, r, r, ang - 90, ang + 90, false);
    }

    // Adds a convex polygon wound the same way as the shape helpers (positive shoelace area).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddConvex(ReadOnlySpan<Vector2> pts)
    {
        float area = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-9f) return;
        Close();
        starts.Add(points.Count);
        if (area > 0)
            foreach (var v in pts) points.Add(v);
        else
            for (int i = pts.Length - 1; i >= 0; i--) points.Add(pts[i]);
    }

    /// <summary>Strokes the outline of every contour of <paramref name="source"/> (round joins).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public VectorPath AddOutline(VectorPath source, float thickness)
    {
        var src = source.points.ToArray();
        for (int c = 0; c < source.starts.Count; c++)
        {
            int s = source.starts[c];
            int e = c + 1 < source.starts.Count ? source.starts[c + 1] : src.Length;
            AddPolyline(src.AsSpan(s, e - s), thickness, closed: true);
        }
        return this;
    }

    /// <summary>Copies another path's contours, optionally transformed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public VectorPath AddPath(VectorPath other, Matrix3x2? transform = null)
    {
        Close();
        int baseIndex = points.Count;
        var m = transform ?? Matrix3x2.Identity;
        for (int i = 0; i < other.points.Count; i++) points.Add(ExactMathF.Transform(other.points[i], m));
        foreach (var s in other.starts) starts.Add(baseIndex + s);
        return this;
    }

    // --- internals ---

    void AddReversed(Action add)
    {
        int first = starts.Count;
        add();
        for (int c = first; c < starts.Count; c++)
        {
            int s = starts[c];
            int e = c + 1 < starts.Count ? starts[c + 1] : points.Count;
            points.Reverse(s, e - s);
        }
    }

    Vector2 Last()
    {
        if (open < 0) MoveTo(0, 0);
        return points[^1];
    }

    int CurveSteps(float length) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(length / Tolerance) * 0.6f), 2, 512);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AppendArc(float cx, float cy, float rx, float ry, float startDeg, float endDeg, bool skipFirst, bool closedLoop = false)
    {
        float r = MathF.Max(MathF.Abs(rx), MathF.Abs(ry));
        float sweep = (endDeg - startDeg) * (MathF.PI / 180f);
        float step = r > Tolerance ? 2 * ExactMathF.Acos(1 - Tolerance / r) : MathF.PI / 2;
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) / step), 1, 1024);
        if (closedLoop) n = Math.Max(n, 8);
        float a0 = startDeg * (MathF.PI / 180f);
        int last = closedLoop ? n - 1 : n;
        // Push the vertices out a touch so each chord's sector has the true arc's area; an inscribed
        // polygon would make every circle visibly smaller at low vertex counts.
        float seg = MathF.Abs(sweep) / n;
        float k = seg > 1e-4f ? MathF.Sqrt(seg / ExactMathF.Sin(seg)) : 1f;
        float kx = rx * k, ky = ry * k;
        for (int i = skipFirst ? 1 : 0; i <= last; i++)
        {
            float a = a0 + sweep * i / n;
            points.Add(new Vector2(cx + kx * ExactMathF.Cos(a), cy + ky * ExactMathF.Sin(a)));
        }
    }
}
