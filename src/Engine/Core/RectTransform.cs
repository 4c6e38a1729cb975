using System.Numerics;

namespace Engine;

/// <summary>
/// Transform of a UI element: a rectangle laid out against its parent's rectangle by anchors
/// (fractions of the parent), an anchored position and a size delta, around a pivot. Units are
/// canvas units; y points up.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(GameObject go) : base(go) { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Set on the canvas root: its rectangle is this fixed size.</summary>
    internal Vector2? FixedSize { get; set; }

    private Rect ParentRect => (Parent as RectTransform)?.Rect ?? new Rect(0, 0, 0, 0);

    /// <summary>The rectangle in this element's own space (origin at its pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (FixedSize is { } f) return f;
            var pr = ParentRect;
            return new Vector2(pr.Width * (AnchorMax.X - AnchorMin.X), pr.Height * (AnchorMax.Y - AnchorMin.Y)) + SizeDelta;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            if (FixedSize is not null) return base.LocalPosition;
            var pr = ParentRect;
            var aMin = new Vector2(pr.X + pr.Width * AnchorMin.X, pr.Y + pr.Height * AnchorMin.Y);
            var aMax = new Vector2(pr.X + pr.Width * AnchorMax.X, pr.Y + pr.Height * AnchorMax.Y);
            var p = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
            return new Vector3(p.X, p.Y, base.LocalPosition.Z);
        }
        set
        {
            if (FixedSize is not null) { base.LocalPosition = value; return; }
            var current = LocalPosition;
            AnchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
            base.LocalPosition = new Vector3(0, 0, value.Z);
        }
    }

    /// <summary>Stretch to fill the parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Anchor at a point of the parent (0..1 each way) with a size and offset.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>The four corners in canvas space, counter-clockwise from bottom-left.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = V2(Vector3.Transform(new Vector3(r.X, r.Y, 0), m));
        corners[1] = V2(Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m));
        corners[2] = V2(Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m));
        corners[3] = V2(Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m));
    }

    /// <summary>Whether a canvas-space point lies inside the rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        var local = Vector3.Transform(new Vector3(canvasPoint, 0), WorldToLocal);
        var r = Rect;
        return local.X >= r.X && local.X <= r.X + r.Width && local.Y >= r.Y && local.Y <= r.Y + r.Height;
    }

    private static Vector2 V2(Vector3 v) => new(v.X, v.Y);
}

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
