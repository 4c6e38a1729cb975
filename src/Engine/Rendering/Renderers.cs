using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The view of the world: orthographic (the default; <see cref="OrthographicSize"/> is half the view's
/// height in world units), or perspective with a vertical <see cref="FieldOfView"/>, looking along +z.
/// The view follows its object's world position.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Cameras = new();

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5.4f;

    /// <summary>The least width the view shows, in world units (0: none). A window narrower than
    /// that shows more height instead, so what stands side by side stays in view.</summary>
    public float MinimumWidth { get; set; }

    /// <summary>Half the height shown on a screen of the given size.</summary>
    public float HalfHeight(Vector2 screen) =>
        MinimumWidth > 0 && screen.X > 0 ? MathF.Max(OrthographicSize, MinimumWidth * screen.Y / (2f * screen.X)) : OrthographicSize;

    /// <summary>Half the width shown on a screen of the given size.</summary>
    public float HalfWidth(Vector2 screen) => screen.Y > 0 ? HalfHeight(screen) * screen.X / screen.Y : 0f;

    /// <summary>Where the height a narrow window adds goes (orthographic): false, half above and half
    /// below; true, all above, so the bottom edge stays where <see cref="OrthographicSize"/> puts it
    /// and what stands on the ground stays at the window's foot.</summary>
    public bool ExtraHeightAbove { get; set; }

    /// <summary>The world point at the middle of the view on a screen of the given size.</summary>
    public Vector3 ViewCentre(Vector2 screen)
    {
        var at = Transform.Position;
        if (ExtraHeightAbove && Orthographic) at.Y += HalfHeight(screen) - OrthographicSize;
        return at;
    }

    public bool Orthographic { get; set; } = true;

    /// <summary>Vertical field of view in degrees (perspective only).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Nothing nearer than this (perspective only) is drawn.</summary>
    public float NearClip { get; set; } = 0.3f;

    public Color BackgroundColor { get; set; } = new(0.08f, 0.06f, 0.12f);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    static Camera() => RunReset.Register(static () => Cameras.Clear());

    /// <summary>The camera's height in screen pixels.</summary>
    public float PixelHeight => Screen.Height;

    protected override void OnEnable() => Cameras.Add(this);
    protected override void OnDisable() => Cameras.Remove(this);

    /// <summary>Screen pixels per world unit for a screen of the given size (orthographic; for
    /// perspective, at one unit in front of the camera).</summary>
    public float PixelsPerUnit(Vector2 screen) =>
        Orthographic ? screen.Y / (2f * HalfHeight(screen)) : screen.Y / (2f * MathF.Tan(FieldOfView * (MathF.PI / 360f)));

    /// <summary>Where a world point lands on the screen and how many pixels a world unit spans there;
    /// false for a point behind a perspective camera's near clip.</summary>
    public bool Project(Vector3 world, Vector2 screen, out Vector2 point, out float pixelsPerUnit)
    {
        var cam = ViewCentre(screen);
        pixelsPerUnit = PixelsPerUnit(screen);
        if (!Orthographic)
        {
            var depth = world.Z - cam.Z;
            if (depth < NearClip)
            {
                point = default;
                return false;
            }
            pixelsPerUnit /= depth;
        }
        point = new Vector2(screen.X / 2f + (world.X - cam.X) * pixelsPerUnit, screen.Y / 2f - (world.Y - cam.Y) * pixelsPerUnit);
        return true;
    }

    public Vector2 WorldToScreen(Vector3 world, Vector2 screen)
    {
        Project(world, screen, out var point, out _);
        return point;
    }

    /// <summary>The world point under a screen point (on the plane z = 0 for orthographic; one unit
    /// in front of the camera for perspective).</summary>
    public Vector3 ScreenToWorld(Vector2 point, Vector2 screen)
    {
        var ppu = PixelsPerUnit(screen);
        var cam = ViewCentre(screen);
        return new Vector3(cam.X + (point.X - screen.X / 2f) / ppu, cam.Y - (point.Y - screen.Y / 2f) / ppu, Orthographic ? 0 : cam.Z + 1);
    }
}

/// <summary>Something drawn in the world through the main camera, ordered by <see cref="SortingOrder"/>.</summary>
public abstract class Renderer : Component, IRegistryMember
{
    private Material? _material;
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            RenderPipeline.ReorderWorldRenderer(this);
        }
    }

    int IRegistryMember.RegistrySlot { get; set; } = -1;
    bool IRegistryMember.RegistryPending { get; set; }
    bool IRegistryMember.IsRegistered { get; set; }

    /// <summary>This renderer's own drawing settings (made on first use).</summary>
    public Material Material => _material ??= new Material();

    internal Material? MaterialIfAny => _material;

    protected override void OnEnable() => RenderPipeline.AddWorldRenderer(this);
    protected override void OnDisable() => RenderPipeline.RemoveWorldRenderer(this);

    internal long RegistrationOrder => Order;

    /// <summary>Adds this renderer's draw commands.</summary>
    protected internal abstract void Emit(RenderContext context);
}

public enum SpriteDrawMode { Simple, Sliced }

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Size in world units when drawn sliced.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    protected internal override void Emit(RenderContext context)
    {
        var sprite = Sprite;
        if (sprite is null || Color.A <= 0f) return;
        var t = Transform;
        t.GetWorld(out var position, out var rotation, out var scale);
        var worldSize = DrawMode == SpriteDrawMode.Sliced ? Size : sprite.WorldSize;
        float angle, sx = scale.X, sy = scale.Y;
        if (MathF.Abs(rotation.X) < 1e-6f && MathF.Abs(rotation.Y) < 1e-6f) angle = Transform.AngleOf(rotation);
        else
        {
            // Turned out of the screen's plane (about x or y): draw the quad's outline as the view
            // sees it, narrowed along the axis it turns about, mirrored once it shows its back.
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var upLen = MathF.Sqrt(up.X * up.X + up.Y * up.Y);
            angle = upLen > 1e-6f ? MathF.Atan2(-up.X, up.Y) * (180f / MathF.PI) : 0f;
            var c = MathF.Cos(angle * (MathF.PI / 180f));
            var s = MathF.Sin(angle * (MathF.PI / 180f));
            sx *= right.X * c + right.Y * s;
            sy *= upLen;
        }
        worldSize = new Vector2(worldSize.X * MathF.Abs(sx), worldSize.Y * MathF.Abs(sy));
        var flipX = FlipX ^ (sx < 0);
        var flipY = FlipY ^ (sy < 0);
        context.EmitWorldSprite(sprite, position, worldSize, angle, Color, flipX, flipY,
            DrawMode == SpriteDrawMode.Sliced, SortingOrder, RegistrationOrder, MaterialIfAny);
    }
}

/// <summary>A line of text in the world, anchored at its object's position and drawn through the main camera.</summary>
public sealed class TextRenderer : Renderer
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Null: the backend's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 0.3f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Where the anchor sits on the text: MiddleLeft puts the text to the right of it.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.MiddleLeft;

    protected internal override void Emit(RenderContext context)
    {
        if (_text.Length == 0 || Color.A <= 0f) return;
        var t = Transform;
        var ppu = context.Camera!.PixelsPerUnit(context.Screen);
        var fontSize = FontSize * MathF.Abs(t.LossyScale.Y) * ppu;
        // A box of no width and no height at the anchor: the alignment alone places the text around it.
        context.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = _text,
            Font = Font,
            FontSize = fontSize,
            Align = Alignment,
            Position = context.Camera.WorldToScreen(t.Position, context.Screen),
            Color = Color,
            SortKey = ((long)SortingOrder << 40) + RegistrationOrder,
        });
    }
}
