using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

/// <summary>
/// Makes a stage backdrop fill any window. Beside the picture stand mirrored copies of it (their
/// seams match); above each of the three its top <see cref="skyRows"/> rows, a band of sky drawn to
/// repeat, stand one over another as far as the view goes, and below each its bottom row of pixels
/// runs on (the floor comes down). Pieces the view doesn't reach are switched off; the fit is worked
/// out after the camera has moved, every frame.
/// </summary>
public sealed class BackdropFill : Component
{
    private const float Margin = 0.25f;

    /// <summary>Pixel rows at the top of the picture that repeat upward without a seam (1: the top row runs on).</summary>
    public int skyRows = 1;

    private SpriteRenderer? _picture;
    private SpriteRenderer? _left;
    private SpriteRenderer? _right;
    private Sprite? _sky;
    private readonly List<SpriteRenderer>[] _skies = [[], [], []];
    private SpriteRenderer?[] _bottoms = [];

    protected override void Awake()
    {
        _picture = GetComponent<SpriteRenderer>();
        if (_picture?.Sprite is not { } sprite) return;
        var size = sprite.WorldSize;
        var rect = sprite.Rect;
        var rows = Math.Clamp(skyRows, 1, (int)rect.Height);
        _sky = new Sprite(sprite.Texture, new Rect(rect.X, rect.Y, rect.Width, rows), new Vector2(0.5f, 0f), sprite.PixelsPerUnit, name: sprite.Name + " sky");
        var bottom = new Sprite(sprite.Texture, new Rect(rect.X, rect.Y + rect.Height - 1, rect.Width, 1), new Vector2(0.5f, 1f), sprite.PixelsPerUnit, name: sprite.Name + " bottom");
        _left = Piece("Left", sprite, new Vector3(-size.X, 0, 0), true);
        _right = Piece("Right", sprite, new Vector3(size.X, 0, 0), true);
        _bottoms = new SpriteRenderer?[3];
        for (var i = 0; i < 3; i++) _bottoms[i] = Piece("Bottom " + i, bottom, new Vector3(ColumnX(i, size), -size.Y / 2f, 0), i != 0);
    }

    // Column 0 is the picture's, 1 and 2 its left and right copies'.
    private static float ColumnX(int column, Vector2 size) => column == 1 ? -size.X : column == 2 ? size.X : 0f;

    private SpriteRenderer Piece(string name, Sprite sprite, Vector3 at, bool flipX)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.FlipX = flipX;
            s.SortingOrder = _picture!.SortingOrder;
        });
        go.SetActive(false);
        return r;
    }

    protected override void LateUpdate()
    {
        if (_picture?.Sprite is not { } sprite || Camera.Main is not { } cam || GameHost.Current is not { } host) return;
        var screen = host.Platform.ScreenSize;
        var view = cam.ViewCentre(screen);
        var halfW = cam.HalfWidth(screen) + Margin;
        var halfH = cam.HalfHeight(screen) + Margin;

        // In the picture's own units (before its scale), measured from its centre.
        var scale = Transform.LossyScale;
        if (scale.X <= 0 || scale.Y <= 0) return;
        var centre = Transform.Position;
        var left = (view.X - halfW - centre.X) / scale.X;
        var right = (view.X + halfW - centre.X) / scale.X;
        var up = (view.Y + halfH - centre.Y) / scale.Y;
        var down = (view.Y - halfH - centre.Y) / scale.Y;
        var size = sprite.WorldSize;
        var half = size / 2f;

        var showLeft = left < -half.X;
        var showRight = right > half.X;
        Show(_left, showLeft);
        Show(_right, showRight);
        var stripUp = up - half.Y;
        var stripDown = -half.Y - down;
        for (var i = 0; i < 3; i++)
        {
            var column = i == 0 || (i == 1 ? showLeft : showRight);
            Stack(i, column ? stripUp : 0f, size);
            Stretch(_bottoms[i], column ? stripDown : 0f, sprite.PixelsPerUnit);
        }
    }

    // As many bands of sky over the column as reach the view's top, the rest off; past MaxBands the
    // top one stretches to cover what is left. Made the first time a window is that tall, then kept.
    private void Stack(int column, float height, Vector2 size)
    {
        if (_sky is null) return;
        var pieces = _skies[column];
        var band = _sky.WorldSize.Y;
        var needed = height > 0f ? Math.Min(MaxBands, (int)MathF.Ceiling(height / band)) : 0;
        while (pieces.Count < needed)
            pieces.Add(Piece("Sky " + column + "." + pieces.Count, _sky, new Vector3(ColumnX(column, size), size.Y / 2f + pieces.Count * band, 0), column != 0));
        for (var k = 0; k < pieces.Count; k++)
        {
            Show(pieces[k], k < needed);
            var stretch = k == MaxBands - 1 ? MathF.Max(1f, (height - k * band) / band) : 1f;
            if (k < needed && pieces[k].Transform.LocalScale.Y != stretch) pieces[k].Transform.LocalScale = new Vector3(1f, stretch, 1f);
        }
    }

    private const int MaxBands = 24;

    private static void Show(SpriteRenderer? piece, bool on)
    {
        if (piece is not null && piece.GameObject.ActiveSelf != on) piece.GameObject.SetActive(on);
    }

    // A strip one pixel high, drawn as tall as the gap it fills.
    private static void Stretch(SpriteRenderer? strip, float height, float pixelsPerUnit)
    {
        if (strip is null) return;
        var on = height > 0f;
        Show(strip, on);
        if (on) strip.Transform.LocalScale = new Vector3(1f, height * pixelsPerUnit, 1f);
    }
}
