using System.Collections.Concurrent;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Turns the scene into a list of draw commands each frame: world renderers through the
/// main camera by sorting order, then each canvas's UI in hierarchy order.</summary>
public sealed class RenderPipeline
{
    private static readonly Comparison<Renderer> ByOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);

    // Kept in draw order as renderers come and go, rather than sorted every frame.
    private static readonly OrderedRegistry<Renderer> WorldRenderers = new(ByOrder);
    private static readonly List<Canvas> Canvases = new();

    private readonly RenderContext _context = new();

    public IReadOnlyList<DrawCommand> LastFrame => _context.Commands;

    // Pictures made ahead of their first showing, waiting to be uploaded between frames' drawing.
    private static readonly ConcurrentQueue<Texture2D> Ahead = new();

    static RenderPipeline() => RunReset.Register(static () =>
    {
        WorldRenderers.Clear();
        Canvases.Clear();
        Ahead.Clear();
    });

    /// <summary>From any thread: a texture that will be shown soon (a stage built hidden, art drawn
    /// ahead) is uploaded at the end of a coming frame, a few milliseconds' worth per frame, instead of
    /// in the frame that first draws it.</summary>
    public static void UploadAhead(Texture2D texture) => Ahead.Enqueue(texture);

    private const double UploadBudgetMs = 2;

    private static void UploadSome(IRenderBackend backend)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadBudgetMs && Ahead.TryDequeue(out var texture))
        {
            if (texture.BackendHandle is not null) continue;
            try { backend.Upload(texture); }
            catch (Exception ex) { Log.Exception(ex, $"uploading '{texture.Name}' ahead"); }
        }
    }

    internal static void AddWorldRenderer(Renderer r) => WorldRenderers.Add(r);

    internal static void RemoveWorldRenderer(Renderer r) => WorldRenderers.Remove(r);

    internal static void ReorderWorldRenderer(Renderer r) => WorldRenderers.Reorder(r);

    internal static void AddCanvas(Canvas c)
    {
        Canvases.Add(c);
        Canvases.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.InstanceId.CompareTo(b.InstanceId));
    }

    internal static void RemoveCanvas(Canvas c) => Canvases.Remove(c);

    internal static IReadOnlyList<Canvas> AllCanvases => Canvases;

    // Through a perspective camera, what is farther away is drawn first within one sorting order.
    private static readonly Comparison<Renderer> ByOrderFarFirst = static (a, b) =>
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        var za = a.Transform.Position.Z;
        var zb = b.Transform.Position.Z;
        return za != zb ? zb.CompareTo(za) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    };

    // A perspective view sorts by depth too, which moves every frame: a copy is sorted each frame.
    private readonly List<Renderer?> _byDepth = new();

    public void Render(IRenderBackend? backend, Vector2 screen)
    {
        Screen.Size = screen;
        Canvas.FitTo(screen);
        _context.Begin(screen, backend);
        var camera = Camera.Main;
        if (camera is not null)
        {
            _context.UseCamera(camera);
            var renderers = WorldRenderers.Ordered;
            if (!camera.Orthographic)
            {
                _byDepth.Clear();
                foreach (var r in renderers)
                    if (r is not null) _byDepth.Add(r);
                _byDepth.Sort(static (a, b) => ByOrderFarFirst(a!, b!));
                renderers = _byDepth;
            }
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                // Only enabled renderers on active objects are registered.
                if (r is null || !r.EnableCalled) continue;
                try { r.Emit(_context); }
                catch (Exception ex) { Log.Exception(ex, $"drawing '{r.Name}'"); }
            }
            var blur = camera.GetComponent<MotionBlur>();
            _context.Add(new DrawCommand
            {
                Kind = DrawKind.EndOfWorld,
                Color = new Color(1, 1, 1, blur is { IsActiveAndEnabled: true } ? Math.Clamp(blur.Amount, 0f, 0.95f) : 0f),
            });
        }
        for (var i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            c.EmitTree(_context);
        }
        if (backend is null) return;
        backend.BeginFrame(camera?.BackgroundColor ?? Color.Black);
        var cmds = _context.Commands;
        for (var i = 0; i < cmds.Count; i++)
        {
            var cmd = cmds[i];
            backend.Draw(in cmd);
        }
        backend.EndFrame();
        if (!Ahead.IsEmpty) UploadSome(backend);
    }
}

/// <summary>Collects draw commands and converts world and canvas coordinates to the screen.</summary>
public sealed class RenderContext
{
    internal readonly List<DrawCommand> Commands = new(512);

    public Vector2 Screen { get; private set; }
    public Camera? Camera { get; internal set; }

    // The camera's place and scale, read once a frame rather than once a sprite.
    private Vector3 _cameraPosition;
    private float _pixelsPerUnit;
    private bool _orthographic;

    internal void UseCamera(Camera camera)
    {
        Camera = camera;
        _cameraPosition = camera.ViewCentre(Screen);
        _pixelsPerUnit = camera.PixelsPerUnit(Screen);
        _orthographic = camera.Orthographic;
    }
    public IRenderBackend? Backend { get; private set; }

    /// <summary>Screen pixels per canvas unit (the reference resolution fits the window).</summary>
    public float CanvasScale { get; private set; }

    internal void Begin(Vector2 screen, IRenderBackend? backend)
    {
        Commands.Clear();
        _clips.Clear();
        Screen = screen;
        Backend = backend;
        Camera = null;
        CanvasScale = Canvas.ScaleFor(screen);
    }

    public Vector2 CanvasToScreen(Vector2 canvas) => new(Screen.X / 2f + canvas.X * CanvasScale, Screen.Y / 2f - canvas.Y * CanvasScale);

    public Vector2 ScreenToCanvas(Vector2 screen) => new((screen.X - Screen.X / 2f) / CanvasScale, -(screen.Y - Screen.Y / 2f) / CanvasScale);

    public void Add(in DrawCommand cmd) => Commands.Add(cmd);

    // Screen rectangles of the open clips, each already narrowed to the one around it.
    private readonly List<Rect> _clips = new(4);

    /// <summary>Clips what follows to a UI rectangle (its screen bounding box) until <see cref="PopClip"/>.</summary>
    internal void PushClip(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = CanvasToScreen(c);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        if (_clips.Count > 0)
        {
            var outer = _clips[^1];
            x0 = MathF.Max(x0, outer.X); y0 = MathF.Max(y0, outer.Y);
            x1 = MathF.Min(x1, outer.XMax); y1 = MathF.Min(y1, outer.YMax);
        }
        var clip = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        _clips.Add(clip);
        Commands.Add(new DrawCommand { Kind = DrawKind.ClipBegin, Position = new Vector2(clip.X, clip.Y), Size = new Vector2(clip.Width, clip.Height) });
    }

    internal void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        Commands.Add(new DrawCommand { Kind = DrawKind.ClipEnd });
    }

    internal void EmitWorldSprite(Sprite sprite, Vector3 worldPivot, Vector2 worldSize, float angle, Color color,
        bool flipX, bool flipY, bool sliced, int sortingOrder, long registration, Material? material = null)
    {
        Vector2 at;
        float ppu;
        if (_orthographic)
        {
            ppu = _pixelsPerUnit;
            at = new Vector2(Screen.X / 2f + (worldPivot.X - _cameraPosition.X) * ppu, Screen.Y / 2f - (worldPivot.Y - _cameraPosition.Y) * ppu);
        }
        else if (!Camera!.Project(worldPivot, Screen, out at, out ppu)) return;
        var size = worldSize * ppu;
        var src = material?.Apply(sprite.Rect) ?? sprite.Rect;
        if (flipX) src = src with { Width = -src.Width };
        if (flipY) src = src with { Height = -src.Height };
        var pivot = flipX ? new Vector2(1 - sprite.Pivot.X, sprite.Pivot.Y) : sprite.Pivot;
        if (flipY) pivot = new Vector2(pivot.X, 1 - pivot.Y);
        Commands.Add(new DrawCommand
        {
            Kind = sliced ? DrawKind.SlicedSprite : DrawKind.Sprite,
            Texture = sprite.Texture,
            Source = src,
            Position = at,
            Size = size,
            Origin = new Vector2(pivot.X * size.X, (1 - pivot.Y) * size.Y),
            Rotation = -angle,
            Color = color,
            Border = new Vector4(sprite.Border.X, sprite.Border.W, sprite.Border.Z, sprite.Border.Y),
            BorderScale = ppu / sprite.PixelsPerUnit,
            SortKey = ((long)sortingOrder << 40) + registration,
        });
    }
}
