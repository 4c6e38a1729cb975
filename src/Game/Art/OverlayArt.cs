/*
 * Paints the three pictures used by the service overlays, each into a new 160 pixel square image.
 * The two badges start from a shared shaded disc and add their symbol on the canvas it returns,
 * while the spinner stays on a bare canvas. Two helpers only compute points, which the callers
 * then stroke or fill.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Art;

/// <summary>The icons of the service overlays: no connection, an advertisement on its way, rate us.</summary>
internal static class OverlayArt
{
    const int Size = 160;
    const float Mid = Size / 2f;

    /// <summary>
    /// Returns the canvas so the caller can go on painting; the caller keeps img, which receives
    /// the pixels. The gradient limits 11 and 149 are the centre 80 minus and plus the radius 69,
    /// so they move with it.
    /// </summary>
    static PixelCanvas Disc(Image img, Color top, Color bottom)
    {
        var c = new PixelCanvas(img);
        UiArt.RoundRim(c, Mid, Mid, 76, 3);
        c.FillCircle(Mid, Mid, 69, Paint.Linear(0, 11, 0, 149, top, bottom));
        c.FillEllipse(Mid, 42, 44, 20, Color.White.WithAlpha(0.16f));
        return c;
    }

    /// <summary>A signal fan with a slash through it.</summary>
    public static Image NoConnection()
    {
        var img = new Image(Size, Size);
        var c = Disc(img, Color.FromHex(0x5B6B8C), Color.FromHex(0x34405E));
        // The dot is the common centre of three arcs of radius 20, 40 and 60, each spanning the 90
        // degrees around straight up.
        var dotY = 110f;
        for (var ring = 1; ring <= 3; ring++)
            c.DrawPolyline(Arc(Mid, dotY, ring * 20f, -135f, -45f), 9f, Color.White);
        c.FillCircle(Mid, dotY, 8, Color.White);
        c.DrawLine(40, 40, 120, 120, 16, ArtPalette.Ink);
        c.DrawLine(40, 40, 120, 120, 9, Color.FromHex(0xFF5A5F));
        return img;
    }

    /// <summary>Eight dots fading round a circle; the overlay turns it.</summary>
    public static Image Spinner()
    {
        var img = new Image(Size, Size);
        var c = new PixelCanvas(img);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            // Runs from 0.25 for the first dot to 1 for the last, while the radius grows from 11
            // to 15.2, so the ring has a clear head and tail.
            var alpha = 0.25f + 0.75f * i / 7f;
            c.FillCircle(Mid + 52 * ExactMathF.Cos(a), Mid + 52 * ExactMathF.Sin(a), 11 + i * 0.6f, ArtPalette.Gold.WithAlpha(alpha));
        }
        return img;
    }

    /// <summary>A gold star on a violet disc.</summary>
    public static Image RateStar()
    {
        var img = new Image(Size, Size);
        var c = Disc(img, Color.FromHex(0x7A6CFF), Color.FromHex(0x4A33C8));
        var outer = Star(Mid, Mid + 4, 54, 23);
        // The same star 3 pixels lower, painted first as a shadow.
        c.FillPolygon(Star(Mid, Mid + 7, 54, 23), ArtPalette.Ink.WithAlpha(0.4f));
        c.FillPolygon(outer, Paint.Linear(0, 30, 0, 130, Color.FromHex(0xFFF07A), Color.FromHex(0xFF9A1F)));
        c.DrawPolyline(outer, 4, ArtPalette.Ink, closed: true);
        return img;
    }

    /// <summary>
    /// Returns 17 points because both ends are included; angles grow clockwise, with -90 at the
    /// top.
    /// </summary>
    static Vector2[] Arc(float cx, float cy, float r, float fromDegrees, float toDegrees)
    {
        const int steps = 16;
        var points = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            points[i] = new Vector2(cx + r * ExactMathF.Cos(a), cy + r * ExactMathF.Sin(a));
        }
        return points;
    }

    /// <summary>
    /// Even points are tips and odd ones notches. The list is open, so a stroke has to ask for
    /// closing.
    /// </summary>
    static Vector2[] Star(float cx, float cy, float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (-90f + i * 36f) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(cx + r * ExactMathF.Cos(a), cy + r * ExactMathF.Sin(a));
        }
        return points;
    }
}
