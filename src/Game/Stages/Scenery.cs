using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

// Components that keep the scenery moving or sized: each acts on its own object, when it starts or
// every frame in game time (so they stand still while the game is paused).

/// <summary>Publishes the scale factor of the user-interface canvas on its own object.</summary>
public sealed class CanvasRatio : Component
{
    static CanvasRatio() => RunReset.Register(static () => Scale = 0f);

    /// <summary>0 until a <see cref="CanvasRatio"/> starts; then its canvas's scale factor, kept across scenes.</summary>
    public static float Scale { get; private set; }

    protected override void Start()
    {
        Scale = GetComponent<Canvas>()?.ScaleFactor ?? Canvas.ScaleFor(Screen.Size);
        Log.Info("Canvas scale " + Scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>Sizes its sprite, once when it starts, to span <see cref="pixelHeightOnCanvas"/> canvas pixels of height on screen.</summary>
public sealed class SpriteScaler : Component
{
    public float pixelHeightOnCanvas = 90f;
    public SpriteRenderer? _sprite;

    protected override void Start()
    {
        _sprite = GetComponent<SpriteRenderer>();
        UpdateScale();
    }

    public void UpdateScale()
    {
        var cam = Camera.Main;
        if (_sprite?.Sprite is not { } sprite || cam is null) return;
        // The canvas's own scale, not the one a CanvasRatio publishes: that may not have started yet.
        var canvasScale = Canvas.ScaleFor(Screen.Size);
        var s = canvasScale * pixelHeightOnCanvas / cam.PixelHeight * (2f * cam.HalfHeight(Screen.Size));
        var h = sprite.Rect.Height / sprite.PixelsPerUnit;
        if (h <= 0) return;
        Transform.LocalScale = new Vector3(s / h);
    }
}

/// <summary>Scrolls a user-interface image's texture from <see cref="range"/> x to y over and over, at <see cref="speed"/> cycles a second.</summary>
public sealed class TextureScroll : Component
{
    public Image? image;
    public float speed;
    public Vector2 range;
    public float time;

    protected override void Start() => image = GetComponent<Image>();

    protected override void Update()
    {
        var t = time + speed * Time.DeltaTime;
        time = t > 1f ? 0f : t;
        if (image is null) return;
        // The phase is clamped, not the offset: below 0 it rests at the start of the range.
        var x = range.X + (range.Y - range.X) * Math.Clamp(time, 0f, 1f);
        image.Material.MainTextureOffset = new Vector2(x, 0f);
    }
}

/// <summary>Scrolls a renderer's texture upward at <see cref="speed"/> texture heights a second.</summary>
public sealed class SrollTexture : Component
{
    public Renderer? renderer;
    public float speed;

    protected override void Update()
    {
        if (renderer is null) return;
        var o = renderer.Material.MainTextureOffset;
        renderer.Material.MainTextureOffset = new Vector2(o.X, o.Y + speed * Time.DeltaTime);
    }
}

/// <summary>Spins its object about the vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100f;

    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += DegreesPerSecond * Time.DeltaTime;
        Transform.EulerAngles = angle;
    }
}

/// <summary>Keeps a prop in a top corner below the head-up display's plates, so the texts on them
/// read over a plain stage, and whole inside the view, at any window size: it stands where it was
/// put, or lower when the plates reach down to it, or further in when the view's edge comes to it.</summary>
public sealed class ClearOfHud : Component
{
    /// <summary>Canvas units below the top edge that the display's plates take.</summary>
    public float bandHeight = Game.Gameplay.HudLayout.TopBandHeight;

    /// <summary>World units kept between the prop and the view's side edges.</summary>
    public float sideMargin = 0.2f;

    private SpriteRenderer? _sprite;
    private Vector2 _authored;

    protected override void Start()
    {
        _sprite = GetComponent<SpriteRenderer>();
        _authored = new Vector2(Transform.Position.X, Transform.Position.Y);
    }

    protected override void LateUpdate()
    {
        if (_sprite?.Sprite is not { } sprite || Camera.Main is not { } cam) return;
        var screen = Screen.Size;
        var ppu = cam.PixelsPerUnit(screen);
        if (ppu <= 0) return;
        var view = cam.ViewCentre(screen);
        var top = view.Y + cam.HalfHeight(screen);
        var limit = top - bandHeight * Canvas.ScaleFor(screen) / ppu;
        var size = sprite.WorldSize * new Vector2(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));
        var y = MathF.Min(_authored.Y, limit - size.Y * (1f - sprite.Pivot.Y));
        var halfWidth = cam.HalfWidth(screen) - sideMargin;
        var least = view.X - halfWidth + size.X * sprite.Pivot.X;
        var most = view.X + halfWidth - size.X * (1f - sprite.Pivot.X);
        var x = least <= most ? Math.Clamp(_authored.X, least, most) : _authored.X;
        var at = Transform.Position;
        if (x != at.X || y != at.Y) Transform.Position = new Vector3(x, y, at.Z);
    }
}
