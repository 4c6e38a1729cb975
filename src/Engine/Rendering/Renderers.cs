using System.Numerics;

namespace Engine.Rendering;

/// <summary>An orthographic camera; the view follows its object's world position.</summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Cameras = new();

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5.4f;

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

    internal static void Reset() => Cameras.Clear();

    protected override void OnEnable() => Cameras.Add(this);
    protected override void OnDisable() => Cameras.Remove(this);

    /// <summary>Screen pixels per world unit for a screen of the given size.</summary>
    public float PixelsPerUnit(Vector2 screen) => screen.Y / (2f * OrthographicSize);

    public Vector2 WorldToScreen(Vector3 world, Vector2 screen)
    {
        var ppu = PixelsPerUnit(screen);
        var cam = Transform.Position;
        return new Vector2(screen.X / 2f + (world.X - cam.X) * ppu, screen.Y / 2f - (world.Y - cam.Y) * ppu);
    }

    public Vector3 ScreenToWorld(Vector2 point, Vector2 screen)
    {
        var ppu = PixelsPerUnit(screen);
        var cam = Transform.Position;
        return new Vector3(cam.X + (point.X - screen.X / 2f) / ppu, cam.Y - (point.Y - screen.Y / 2f) / ppu, 0);
    }
}

/// <summary>Something drawn in the world through the main camera, ordered by <see cref="SortingOrder"/>.</summary>
public abstract class Renderer : Component, IRegistryMember
{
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
        worldSize = new Vector2(worldSize.X * MathF.Abs(scale.X), worldSize.Y * MathF.Abs(scale.Y));
        var flipX = FlipX ^ (scale.X < 0);
        var flipY = FlipY ^ (scale.Y < 0);
        context.EmitWorldSprite(sprite, position, worldSize, Transform.AngleOf(rotation), Color, flipX, flipY,
            DrawMode == SpriteDrawMode.Sliced, SortingOrder, RegistrationOrder);
    }
}
