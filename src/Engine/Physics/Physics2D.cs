using System.Numerics;

namespace Engine;

/// <summary>A 2D shape that overlap queries find; on its object's layer.</summary>
public abstract class Collider2D : Component, IRegistryMember
{
    int IRegistryMember.RegistrySlot { get; set; } = -1;
    bool IRegistryMember.RegistryPending { get; set; }
    bool IRegistryMember.IsRegistered { get; set; }

    public Vector2 Offset { get; set; }

    protected override void OnEnable() => Physics2D.Add(this);
    protected override void OnDisable() => Physics2D.Remove(this);

    internal long RegistrationOrder => Order;

    internal abstract bool OverlapsCircle(Vector2 center, float radius);

    /// <summary>How far from its object's position the shape reaches at most, in world units.</summary>
    public abstract float BoundingRadius { get; }

    private protected float WorldScale
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    protected Vector2 WorldCenter
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override float BoundingRadius => (Radius + Offset.Length()) * WorldScale;

    internal override bool OverlapsCircle(Vector2 center, float radius)
    {
        var s = Transform.LossyScale;
        var r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        return Vector2.DistanceSquared(WorldCenter, center) <= (r + radius) * (r + radius);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override float BoundingRadius => ((Size / 2f).Length() + Offset.Length()) * WorldScale;

    internal override bool OverlapsCircle(Vector2 center, float radius)
    {
        // Test in the box's own frame so rotated boxes work.
        var local3 = Transform.InverseTransformPoint(new Vector3(center, 0));
        var local = new Vector2(local3.X, local3.Y) - Offset;
        var s = Transform.LossyScale;
        var half = Size / 2f;
        var nearest = Vector2.Clamp(local, -half, half);
        var d = (local - nearest) * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        return d.LengthSquared() <= radius * radius;
    }
}

public static class Physics2D
{
    // Creation order, so query results come out the same way every run; notes switch their
    // colliders on and off all the time, so neither may cost a walk of the list.
    private static readonly OrderedRegistry<Collider2D> Registry = new(static (a, b) => a.RegistrationOrder.CompareTo(b.RegistrationOrder));

    static Physics2D() => RunReset.Register(static () => Registry.Clear());

    internal static void Add(Collider2D c) => Registry.Add(c);

    internal static void Remove(Collider2D c) => Registry.Remove(c);

    /// <summary>Whether one collider, enabled and on the mask's layers, overlaps the circle: the test
    /// <see cref="OverlapCircleNonAlloc"/> makes of each, for a caller that knows its candidates.</summary>
    public static bool Overlaps(Collider2D? c, Vector2 point, float radius, int layerMask = -1)
    {
        // Only enabled colliders on active objects are registered.
        if (c is null || !c.EnableCalled || !((IRegistryMember)c).IsRegistered) return false;
        var layer = c.GameObject.Layer;
        if (layer < 0 || layer > 31 || (layerMask & (1 << layer)) == 0) return false;
        return c.OverlapsCircle(point, radius);
    }

    /// <summary>Writes enabled colliders on the mask's layers that overlap the circle into
    /// <paramref name="results"/>, in creation order; returns how many (at most its length).</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D?[] results, int layerMask = -1)
    {
        var n = 0;
        var colliders = Registry.Ordered;
        for (var i = 0; i < colliders.Count && n < results.Length; i++)
        {
            var c = colliders[i];
            // Only enabled colliders on active objects are registered.
            if (c is null || !c.EnableCalled) continue;
            var layer = c.GameObject.Layer;
            if (layer < 0 || layer > 31 || (layerMask & (1 << layer)) == 0) continue;
            if (c.OverlapsCircle(point, radius)) results[n++] = c;
        }
        for (var i = n; i < results.Length; i++) results[i] = null;
        return n;
    }
}
