using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Root of a screen-space UI. The reference resolution (1920x1080) fits the window, centred; the
/// canvas's rectangle is the whole window in those units (wider or taller than the reference when
/// the window's shape differs), so elements anchored to an edge sit on the window's edge. A small or
/// tall window would shrink the reference below legibility, so there the canvas is drawn at least
/// at <see cref="LeastScale"/> as long as it keeps <see cref="MinimumSize"/>: layouts hold from
/// that size up. Children draw in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>The smallest canvas, in canvas units, that layouts are made to fit.</summary>
    public static readonly Vector2 MinimumSize = new(1200, 900);

    /// <summary>Screen pixels per canvas unit below which a small window gets a smaller canvas instead.</summary>
    public const float LeastScale = 0.5f;

    private static Vector2 _size = ReferenceResolution;

    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit in the current window.</summary>
    public float ScaleFactor => ScaleFor(Screen.Size);

    /// <summary>Screen pixels per canvas unit: the reference resolution fits the window, or, where
    /// that draws it smaller than <see cref="LeastScale"/>, as near that as a canvas of
    /// <see cref="MinimumSize"/> allows.</summary>
    public static float ScaleFor(Vector2 screen)
    {
        var fit = MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        var legible = MathF.Min(LeastScale, MathF.Min(screen.X / MinimumSize.X, screen.Y / MinimumSize.Y));
        return MathF.Max(fit, legible);
    }

    /// <summary>The window in canvas units: at least <see cref="MinimumSize"/> each way.</summary>
    public static Vector2 SizeFor(Vector2 screen) =>
        screen.X > 0 && screen.Y > 0 ? screen / ScaleFor(screen) : ReferenceResolution;

    /// <summary>The canvases' current size (the window last laid out for).</summary>
    public static Vector2 Size => _size;

    /// <summary>Lays every canvas out for a window of <paramref name="screen"/> pixels (the host does
    /// this each frame before input and drawing).</summary>
    public static void FitTo(Vector2 screen)
    {
        var size = SizeFor(screen);
        if (size == _size) return;
        _size = size;
        var canvases = RenderPipeline.AllCanvases;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].GameObject.RectTransform is { } rt) rt.FixedSize = size;
    }

    static Canvas() => RunReset.Register(static () => _size = ReferenceResolution);

    /// <summary>Canvas point (origin at the centre, y up) to screen pixels (y down).</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas, Vector2 screen)
    {
        var s = ScaleFor(screen);
        return new(screen.X / 2f + canvas.X * s, screen.Y / 2f - canvas.Y * s);
    }

    public static Vector2 ScreenToCanvas(Vector2 point, Vector2 screen)
    {
        var s = ScaleFor(screen);
        return new((point.X - screen.X / 2f) / s, -(point.Y - screen.Y / 2f) / s);
    }

    protected override void Awake()
    {
        if (GameObject.RectTransform is not { } rt)
            throw new InvalidOperationException($"Canvas '{Name}' needs an object created with a RectTransform");
        rt.FixedSize = _size;
        rt.LocalPosition = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        if (GameObject.RectTransform is { } rt) rt.FixedSize = _size;
        RenderPipeline.AddCanvas(this);
    }
    protected override void OnDisable() => RenderPipeline.RemoveCanvas(this);

    /// <summary>Creates a UI object (with a RectTransform) under a parent.</summary>
    public static GameObject CreateUiObject(string name, Transform? parent)
    {
        var go = new GameObject(name, rect: true);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    internal void EmitTree(RenderContext context) => Emit(GameObject, context);

    private static void Emit(GameObject go, RenderContext context)
    {
        var comps = go.ComponentList;
        RectMask? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                try { g.Emit(context); }
                catch (Exception ex) { Log.Exception(ex, $"drawing '{g.Name}'"); }
            }
            else if (comps[i] is RectMask m && m.IsActiveAndEnabled) mask = m;
        }
        var children = go.Transform.ChildList;
        if (children.Count == 0) return;
        if (mask is not null) context.PushClip(mask.Rect);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf) Emit(child, context);
        }
        if (mask is not null) context.PopClip();
    }

    /// <summary>Visits UI objects from the top of the draw order down (for pointer hit tests at
    /// <paramref name="point"/>: what a mask hides there is passed by).</summary>
    /// <returns>Whether a visit returned true (the walk stops there).</returns>
    internal bool VisitTopDown(Vector2 point, Func<Graphic, bool> visit) => VisitTopDown(GameObject, point, visit);

    private static bool VisitTopDown(GameObject go, Vector2 point, Func<Graphic, bool> visit)
    {
        var children = go.Transform.ChildList;
        if (children.Count > 0 && !MaskHides(go, point))
        {
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i].GameObject;
                if (child.ActiveSelf && VisitTopDown(child, point, visit)) return true;
            }
        }
        var comps = go.ComponentList;
        for (var i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && visit(g)) return true;
        return false;
    }

    private static bool MaskHides(GameObject go, Vector2 point)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m && m.IsActiveAndEnabled && go.RectTransform is { } rt && !rt.Contains(point)) return true;
        return false;
    }
}

/// <summary>A drawable UI element on a canvas.</summary>
public abstract class Graphic : Component
{
    private Material? _material;

    /// <summary>This element's own drawing settings (made on first use).</summary>
    public Material Material => _material ??= new Material();

    internal Material? MaterialIfAny => _material;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into <see cref="Color"/> when drawn; buttons show their state with it, so
    /// the authored colour survives.</summary>
    public Color Tint { get; set; } = Color.White;

    protected Color DrawColor => Color * Tint;

    /// <summary>Whether pointer presses hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => GameObject.RectTransform ?? throw new InvalidOperationException($"UI element '{Name}' has no RectTransform");

    protected internal abstract void Emit(RenderContext context);

    /// <summary>Screen placement of a sub-rectangle given in the element's local space.</summary>
    protected void PlaceOnScreen(RenderContext context, Rect local, out Vector2 position, out Vector2 size, out Vector2 origin, out float rotation)
    {
        var rt = Rect;
        var m = rt.LocalToWorld;
        var pivotCanvas = Vector3.Transform(Vector3.Zero, m);
        var scale = rt.LossyScale;
        var s = context.CanvasScale;
        size = new Vector2(local.Width * MathF.Abs(scale.X) * s, local.Height * MathF.Abs(scale.Y) * s);
        position = context.CanvasToScreen(new Vector2(pivotCanvas.X, pivotCanvas.Y));
        // Origin is measured from the rectangle's top-left corner, in screen pixels.
        origin = new Vector2(-local.X * MathF.Abs(scale.X) * s, (local.Y + local.Height) * MathF.Abs(scale.Y) * s);
        rotation = -rt.Angle;
    }

    /// <summary>Whether a screen point hits this element.</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => Rect.Contains(canvasPoint);
}
