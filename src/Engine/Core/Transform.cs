/*
 * Holds an object's local placement and its links in the tree; world values are worked out on each
 * read by walking up the Parent chain, and nothing is cached. World setters go the other way and
 * store a local value that fits the parent's placement at that moment, so a parent that moves
 * later carries the child along. SetParent is the one place that changes Parent, and it updates
 * the child lists, the scene's root list and the object's scene together.
 */
using System.Numerics;

namespace Engine;

/// <summary>Place of an object in the tree: local position, rotation and scale against its parent.</summary>
public class Transform
{
    /// <summary>
    /// List order is sibling order, which SiblingIndex, Find and the tree searches follow.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;

    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
    }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children in all, so that objects moved in
    /// later (pooled copies, mid-game) don't grow the list then.</summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// The live list, not a copy: reparenting or reordering children while iterating it breaks the
    /// loop.
    /// </summary>
    internal List<Transform> ChildList => _children;

    /// <summary>
    /// The world calculations read this property rather than the field, so an override's value
    /// counts there too.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the view axis in degrees (the only one a 2D game turns).</summary>
    public float LocalAngle
    {
        // Reads back between -180 and 180: an angle set to 270 returns about -90.
        get => AngleOf(LocalRotation);
        // Replaces the whole rotation, so a tilt about x or y is lost.
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>
    /// Numerics multiplies row vectors from the left, so this order scales first, then rotates,
    /// then moves.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            // Each ancestor goes on the right, so it applies after the levels below it.
            for (var p = Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>
    /// A zero scale anywhere up the chain leaves no inverse; the identity then passes points
    /// through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get
        {
            // Level by level (scale, rotate, move), as the matrices would, without building them;
            // a level that only moves (the usual case) is one addition.
            var pos = LocalPosition;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                var rotation = p.LocalRotation;
                var scale = p.LocalScale;
                // Scale must come before rotation. Local (1,0,0) under a parent at (5,0,0) with
                // scale 2 and a 90 degree turn becomes (2,0,0), then (0,2,0), then (5,2,0).
                if (!rotation.IsIdentity) pos = Vector3.Transform(pos * scale, rotation);
                else if (scale != Vector3.One) pos *= scale;
                pos += p.LocalPosition;
            }
            return pos;
        }
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    /// <summary>World position, rotation and scale in one walk up the tree (what a renderer needs
    /// each frame).</summary>
    internal void GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 lossyScale)
    {
        // Repeats the steps of Position, Rotation and LossyScale in one loop; a change to one of
        // them must be made here as well.
        var pos = LocalPosition;
        var rot = LocalRotation;
        var scl = LocalScale;
        for (var p = Parent; p is not null; p = p.Parent)
        {
            var pr = p.LocalRotation;
            var ps = p.LocalScale;
            if (!pr.IsIdentity)
            {
                pos = Vector3.Transform(pos * ps, pr);
                // The parent goes on the left because a quaternion product applies its right
                // factor first.
                rot = pr * rot;
            }
            else if (ps != Vector3.One) pos *= ps;
            scl *= ps;
            pos += p.LocalPosition;
        }
        position = pos;
        rotation = rot;
        lossyScale = scl;
    }

    public Quaternion Rotation
    {
        get
        {
            var r = LocalRotation;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                var pr = p.LocalRotation;
                if (!pr.IsIdentity) r = pr * r;
            }
            return r;
        }
        set
        {
            // World is parent times local, so local is the inverse parent times world: 90 degrees
            // under a parent at 30 stores 60.
            var parentRot = Parent?.Rotation ?? Quaternion.Identity;
            LocalRotation = Quaternion.Inverse(parentRot) * value;
        }
    }

    public float Angle
    {
        get => AngleOf(Rotation);
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>Euler angles in degrees (x, y, z), applied z first, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerOf(LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => EulerOf(Rotation);
        set => Rotation = FromEuler(value);
    }

    static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        // The arguments are yaw, pitch and roll, hence the order y, x, z.
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    static Vector3 EulerOf(Quaternion q)
    {
        const float k = 180f / MathF.PI;
        // Rounding can push the sine just past 1, where Asin would return NaN.
        var sinPitch = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        // Pitch only spans -90 to 90, so other inputs come back as an equal rotation in other
        // numbers: (120,0,0) reads as about (60,180,180).
        var pitch = MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * k), Wrap(yaw * k), Wrap(roll * k));
    }

    /// <summary>
    /// Inputs lie between -180 and 180, so one added turn is enough: -90 becomes 270.
    /// </summary>
    static float Wrap(float degrees) => degrees < 0 ? degrees + 360f : degrees;

    public Vector3 LossyScale
    {
        get
        {
            // Multiplies axis by axis and ignores rotation, so it is only approximate when a
            // turned child sits under unevenly scaled parents.
            var s = LocalScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p.LocalScale;
            return s;
        }
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Only rotates, so the length is kept; TransformPoint also applies scale and position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The two setters depend on the parent alone, so neither disturbs the other.
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Roots take their order from the scene's list; a root without a scene reports 0.
    /// </summary>
    public int SiblingIndex => Parent is null ? GameObject.Scene?.RootIndexOf(GameObject) ?? 0 : Parent._children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (Parent is null) { GameObject.Scene?.MoveRootToEnd(GameObject); return; }
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
    }

    public Transform? Find(string name)
    {
        // Looks at direct children only, inactive ones included, and returns the first exact
        // match.
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at itself, so a transform counts as its own child; SetParent relies on this to
        // refuse itself as parent.
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Attach to a new parent (null = scene root). With worldPositionStays the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // A cycle would make every walk up the Parent chain run forever.
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // Must be read before the links change, since these values come from the old chain.
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        // Also taken before the move, so the last call can compare activity before and after.
        var wasActive = GameObject.ActiveInHierarchy;
        if (Parent is not null) Parent._children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);

        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // The object and its subtree follow the new parent into its scene.
            GameObject.SetSceneRecursive(parent.GameObject.Scene);
        }
        else
        {
            (GameObject.Scene ?? SceneManager.ActiveSceneOrCreate()).AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            // World scale 4 under a parent of scale 2 becomes local 2.
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Called once links and placement are final, so an override sees the finished state.
        OnParentChanged();
        GameObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    protected virtual void OnParentChanged() { }

    /// <summary>
    /// A parent scale of zero can't be divided out; the world value is kept instead of becoming
    /// infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal static float AngleOf(Quaternion q)
    {
        // Angle about Z for rotations that are (mostly) about the view axis.
        var siny = 2f * (q.W * q.Z + q.X * q.Y);
        // For a pure z turn these two are the sine and cosine of the angle: at 90 degrees W and Z
        // are both about 0.707, giving 1 and 0.
        var cosy = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        return MathF.Atan2(siny, cosy) * 180f / MathF.PI;
    }
}
