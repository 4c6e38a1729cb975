using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

/// <summary>
/// Makes a stage backdrop fill any window. Beside the picture stand mirrored copies of it (their
/// seams match), and above and below each of the three its edge row of pixels runs on as far as
/// the view goes: the ceiling goes up, the floor comes down. Pieces the view doesn't reach are
/// switched off; the fit is worked out after the camera has moved, every frame.
/// </summary>
public sealed class BackdropFill : Component
{
    private const float Margin = 0.25f;

    private SpriteRenderer? _picture;
    private SpriteRenderer? _left;
    private SpriteRenderer? _right;
    private SpriteRenderer?[] _tops = [];
    private SpriteRenderer?[] _bottoms = [];

    protected override void Awake()
    {
        _picture = GetComponent<SpriteRenderer>();
        if (_picture?.Sprite is not { } sprite) return;
        var size = sprite.WorldSize;
        var rect = sprite.Rect;
        var top = new Sprite(sprite.Texture, new Rect(rect.X, rect.Y, rect.Width, 1), new Vector2(0.5f, 0f), sprite.PixelsPerUnit, name: sprite.Name + " top");
        var bottom = new Sprite(sprite.Texture, new Rect(rect.X, rect.Y + rect.Height - 1, rect.Width, 1), new Vector2(0.5f, 1f), sprite.PixelsPerUnit, name: sprite.Name + " bottom");
        _left = Piece("Left", sprite, new Vector3(-size.X, 0, 0), true);
        _right = Piece("Right", sprite, new Vector3(size.X, 0, 0), true);
        _tops = new SpriteRenderer?[3];
        _bottoms = new SpriteRenderer?[3];
        for (var i = 0; i < 3; i++)
        {
            // 0 above and below the picture, 1 and 2 above and below its left and right copies.
            var x = i == 1 ? -size.X : i == 2 ? size.X : 0f;
            var flip = i != 0;
            _tops[i] = Piece("Top " + i, top, new Vector3(x, size.Y / 2f, 0), flip);
            _bottoms[i] = Piece("Bottom " + i, bottom, new Vector3(x, -size.Y / 2f, 0), flip);
        }
    }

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
            Stretch(_tops[i], column ? stripUp : 0f, sprite.PixelsPerUnit);
            Stretch(_bottoms[i], column ? stripDown : 0f, sprite.PixelsPerUnit);
        }
    }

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
