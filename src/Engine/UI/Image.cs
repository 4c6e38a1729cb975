using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>Where a fill starts: horizontal fills use Left/Right, vertical ones Bottom/Top.</summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 0, Top = 1 }

/// <summary>A sprite (or a plain rectangle when there is none) stretched over the element's rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels-per-unit of 100.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    public FillOrigin FillOrigin { get; set; }

    /// <summary>0..1 share of the image shown from <see cref="FillOrigin"/> (Filled only).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fit the sprite's proportions inside the rectangle (Simple and Filled).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the element to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } sprite) return;
        var rt = Rect;
        var k = ReferencePixelsPerUnit / sprite.PixelsPerUnit;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(MathF.Abs(sprite.Rect.Width) * k, MathF.Abs(sprite.Rect.Height) * k);
    }

    protected internal override void Emit(RenderContext context)
    {
        var local = Rect.Rect;
        var sprite = Sprite;
        var src = sprite?.Rect ?? default;

        if (PreserveAspect && sprite is not null && Type != ImageType.Sliced && src.Width != 0 && src.Height != 0)
            local = FitAspect(local, MathF.Abs(src.Width / src.Height), Rect.Pivot);

        if (Type == ImageType.Filled)
        {
            if (_fillAmount <= 0f) return;
            if (_fillAmount < 1f) ApplyFill(ref local, ref src);
        }

        PlaceOnScreen(context, local, out var position, out var size, out var origin, out var rotation);
        var cmd = new DrawCommand
        {
            Kind = DrawKind.Rectangle,
            Position = position,
            Size = size,
            Origin = origin,
            Rotation = rotation,
            Color = DrawColor,
        };
        if (sprite is not null)
        {
            cmd.Texture = sprite.Texture;
            cmd.Source = MaterialIfAny?.Apply(src) ?? src;
            if (Type == ImageType.Sliced)
            {
                cmd.Kind = DrawKind.SlicedSprite;
                var b = sprite.Border;
                cmd.Border = new Vector4(b.X, b.W, b.Z, b.Y);
                cmd.BorderScale = context.CanvasScale * ReferencePixelsPerUnit / sprite.PixelsPerUnit;
            }
            else cmd.Kind = DrawKind.Sprite;
        }
        context.Add(in cmd);
    }

    // Cuts the destination (y up) and the source (texture pixels, y down) by the same share from the origin side.
    private void ApplyFill(ref Rect dst, ref Rect src)
    {
        var f = _fillAmount;
        var fromFar = FillOrigin == FillOrigin.Right; // same value as Top
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = dst.Width * f;
            var sw = src.Width * f;
            dst = dst with { X = fromFar ? dst.XMax - w : dst.X, Width = w };
            src = src with { X = fromFar ? src.XMax - sw : src.X, Width = sw };
        }
        else
        {
            var h = dst.Height * f;
            var sh = src.Height * f;
            dst = dst with { Y = fromFar ? dst.YMax - h : dst.Y, Height = h };
            // The texture's y runs down, so the bottom of the picture is the end of the source rect.
            src = src with { Y = fromFar ? src.Y : src.YMax - sh, Height = sh };
        }
    }

    private static Rect FitAspect(Rect r, float aspect, Vector2 pivot)
    {
        if (r.Width <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return r with { X = r.X + (r.Width - w) * pivot.X, Width = w };
        }
        var h = r.Width / aspect;
        return r with { Y = r.Y + (r.Height - h) * pivot.Y, Height = h };
    }
}
