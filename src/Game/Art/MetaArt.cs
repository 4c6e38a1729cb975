/*
 * Paints the prize wheel, its pointer, the reward cards and a set of small icons pixel by pixel in
 * code. Each public method makes a new Image, wraps it in a PixelCanvas, paints from back to front
 * and returns the image, so the order of the calls is the layering. An outline usually comes from
 * an ink shape painted first, with a slightly smaller coloured shape over it. The private helpers
 * paint on the caller's canvas and keep nothing. The only shared data is the wedge palette, read
 * by both the big wheel and its menu icon.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Art;

/// <summary>The lucky wheel, the daily reward's cards and their small icons.</summary>
internal static class MetaArt
{
    /// <summary>
    /// Wheel wraps round this list, so with nine slots the last takes colour 0 and sits beside slot
    /// 0 in the same colour. WheelIcon indexes it directly from 0 to 7, so it must keep at least
    /// eight entries.
    /// </summary>
    static readonly Color[] wedgeColors =
    {
        Color.FromHex(0xFF5C8F), Color.FromHex(0xFFB323), Color.FromHex(0x1EC8B8), Color.FromHex(0x8E6CFF),
        Color.FromHex(0x8EDB2E), Color.FromHex(0xFF7A3C), Color.FromHex(0x2A9CFF), Color.FromHex(0xD63CC8),
    };

    /// <summary>
    /// Width and height in pixels. The radii in Wheel are fixed numbers that do not follow it: the
    /// largest, 314, leaves 6 pixels round a centre at 320.
    /// </summary>
    public const int WheelSize = 640;

    /// <summary>Slot i's wedge is centred i × 360 / n degrees clockwise from the top, its coins written on it.</summary>
    public static Image Wheel(IReadOnlyList<int> coins)
    {
        int n = coins.Count;
        // Checked before anything is painted: zero slots would make step infinite, and a single
        // slot would ask for a 360 degree wedge whose two edges coincide.
        if (n < 2) throw new ArgumentException("a wheel needs at least two slots", nameof(coins));
        var img = new Image(WheelSize, WheelSize);
        var c = new PixelCanvas(img);
        float cx = WheelSize / 2f, cy = WheelSize / 2f;
        // The gold band runs from face to rim, 280 to 306, and the bulbs below sit at rim - 13 =
        // 293, the middle of it.
        const float rim = 306, face = 280;
        var gold = ArtPalette.Gold;

        UiArt.RoundRim(c, cx, cy, rim + 8, 6);
        c.FillCircle(cx, cy, rim, Paint.Linear(0, cy - rim, 0, cy + rim, ArtPalette.Lighter(gold, 0.35f), ArtPalette.Darker(gold, 0.3f)));
        // Six pixels larger than the wedges, so a dark ring stays visible between them and the
        // gold.
        c.FillCircle(cx, cy, face + 6, ArtPalette.Ink);

        float step = 360f / n;
        for (int i = 0; i < n; i++)
        {
            // Arc angles: 0 = +x, 90 = down; the top is -90.
            float mid = -90f + i * step;
            // Each wedge reaches half a step to both sides of its centre. With 8 slots step is 45:
            // slot 0 covers -112.5 to -67.5 and slot 2 is centred at 0, pointing right.
            var wedge = new VectorPath().MoveTo(cx, cy).ArcTo(cx, cy, face, face, mid - step / 2, mid + step / 2).Close();
            var col = wedgeColors[i % wedgeColors.Length];
            c.Fill(wedge, Paint.Radial(cx, cy, face, ArtPalette.Lighter(col, 0.25f), ArtPalette.Darker(col, 0.2f)));
        }
        // The separators need their own pass after all the wedges, or the next wedge would cover
        // half of each line.
        for (int i = 0; i < n; i++)
        {
            // The boundary between slot i and slot i + 1, for example -67.5 degrees for slot 0 of
            // 8. Paths take degrees, but the sine and cosine need radians.
            float edge = (-90f + (i + 0.5f) * step) * (MathF.PI / 180f);
            c.DrawLine(cx, cy, cx + ExactMathF.Cos(edge) * face, cy + ExactMathF.Sin(edge) * face, 6, ArtPalette.Ink);
        }

        // Light bulbs on the rim, two per slot.
        for (int i = 0; i < 2 * n; i++)
        {
            // Half a step apart, so even bulbs sit over slot centres and odd ones over separators.
            // Their count, 2n, is even, so the two colours alternate right round without a clash
            // at the top.
            float a = (-90f + i * step / 2) * (MathF.PI / 180f);
            float bx = cx + ExactMathF.Cos(a) * (rim - 13), by = cy + ExactMathF.Sin(a) * (rim - 13);
            c.FillCircle(bx, by, 8, ArtPalette.Ink);
            c.FillCircle(bx, by, 6, i % 2 == 0 ? Color.White : Color.FromHex(0xFFF3B0));
        }

        for (int i = 0; i < n; i++)
        {
            // Every label is painted at the top position while the canvas is turned to its slot.
            // Save and Restore keep the turns from adding up.
            c.Save();
            c.RotateAbout(i * step, cx, cy);
            var text = coins[i].ToString(CultureInfo.InvariantCulture);
            // Three or more characters get the smaller size: "50" is set at 50, "100" at 40.
            float size = text.Length > 2 ? 40 : 50;
            // The same text goes down twice at one point. The ink pass, with its fifth argument
            // doubled to 20, must come first so that the white pass lies on top.
            c.DrawText(text, cx, cy - face * 0.66f, size, 10 + 10, ArtPalette.Ink, TextAlign.Center, 10);
            c.DrawText(text, cx, cy - face * 0.66f, size, 10, Color.White, TextAlign.Center);
            SmallCoin(c, cx, cy - face * 0.38f, 22);
            c.Restore();
        }

        // The hub comes last because it hides the centre, where the wedge tips and separators run
        // together.
        UiArt.RoundRim(c, cx, cy, 62, 3);
        c.FillCircle(cx, cy, 55, Paint.Linear(0, cy - 55, 0, cy + 55, ArtPalette.Lighter(gold, 0.4f), ArtPalette.Darker(gold, 0.3f)));
        Star(c, cx, cy, 34, 15, Color.White);
        c.FillEllipse(cx - 12, cy - 30, 26, 11, Color.White.WithAlpha(0.3f));
        return img;
    }

    /// <summary>
    /// Three nested layers: for r = 22 the gold disc has radius 19 and the engraved ring runs from
    /// 13.64 in to 10.64. The ring's inner radius is r × 0.62 - 3, so r has to stay above about
    /// 4.9.
    /// </summary>
    static void SmallCoin(PixelCanvas c, float x, float y, float r)
    {
        var gold = ArtPalette.Gold;
        c.FillCircle(x, y, r, ArtPalette.Ink);
        c.FillCircle(x, y, r - 3, Paint.Linear(0, y - r, 0, y + r, ArtPalette.Lighter(gold, 0.35f), ArtPalette.Darker(gold, 0.25f)));
        c.FillRing(x, y, r * 0.62f, r * 0.62f - 3, ArtPalette.Darker(gold, 0.3f));
    }

    /// <summary>
    /// Ten corners, 36 degrees apart from the top, alternate between the two radii: even ones are
    /// tips, odd ones are notches. The buffer size, the loop count and the angle belong together,
    /// since 10 × 36 = 360.
    /// </summary>
    static void Star(PixelCanvas c, float x, float y, float outer, float inner, Paint paint)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90f + i * 36f) * (MathF.PI / 180f);
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(x + ExactMathF.Cos(a) * r, y + ExactMathF.Sin(a) * r);
        }
        c.FillPolygon(pts, paint);
    }

    /// <summary>120x150 pin pointing down at its bottom centre.</summary>
    public static Image WheelPointer()
    {
        var img = new Image(120, 150);
        var c = new PixelCanvas(img);
        var rose = Color.FromHex(0xFF4F7E);
        // The ink pin is 8 pixels larger at the head and 12 longer at the tip. A sharp point needs
        // the extra length for its outline to look as thick as elsewhere.
        Pin(c, 60, 54, 48, 146, ArtPalette.Ink);
        Pin(c, 60, 54, 40, 134, Paint.Linear(0, 10, 0, 134, ArtPalette.Lighter(rose, 0.3f), ArtPalette.Darker(rose, 0.25f)));
        c.FillCircle(60, 54, 16, ArtPalette.Ink);
        c.FillCircle(60, 54, 11, Color.White);
        c.FillEllipse(46, 30, 16, 8, Color.White.WithAlpha(0.35f));
        return img;
    }

    /// <summary>
    /// A disc and a triangle in one paint. The triangle's upper corners lie just inside the disc:
    /// for r = 48 they are 39.4 from the axis where the disc is 41.6 wide, so no step shows. tipY
    /// is a canvas coordinate, not a length, and a translucent paint would show the overlap.
    /// </summary>
    static void Pin(PixelCanvas c, float x, float y, float r, float tipY, Paint paint)
    {
        c.FillCircle(x, y, r, paint);
        Span<Vector2> tri = stackalloc Vector2[] { new(x - r * 0.82f, y + r * 0.5f), new(x + r * 0.82f, y + r * 0.5f), new(x, tipY) };
        c.FillPolygon(tri, paint);
    }

    /// <summary>200x250 day card: bright gold when it can be claimed, muted violet otherwise.</summary>
    public static Image DayCard(bool on)
    {
        var img = new Image(200, 250);
        var c = new PixelCanvas(img);
        // The shadow ends at y = 246 and the card at 242, so 4 pixels of it show below.
        c.FillRoundedRect(4, 10, 192, 236, 28, ArtPalette.Ink.WithAlpha(0.35f));
        c.FillRoundedRect(4, 4, 192, 238, 28, ArtPalette.Ink);
        // Both states share the same outline and inset, so one card can replace the other without
        // a jump in layout.
        if (on)
        {
            c.FillRoundedRect(10, 10, 180, 226, 22, Paint.Linear(0, 10, 0, 236, Color.FromHex(0xFFF0A0), Color.FromHex(0xFF9A1F)));
            c.StrokeRoundedRect(16, 16, 168, 214, 18, 4, Color.White.WithAlpha(0.7f));
        }
        else
        {
            c.FillRoundedRect(10, 10, 180, 226, 22, Paint.Linear(0, 10, 0, 236, Color.FromHex(0x6A5A9E), Color.FromHex(0x3A2F66)));
            c.StrokeRoundedRect(16, 16, 168, 214, 18, 3, Color.White.WithAlpha(0.18f));
        }
        c.FillRoundedRect(26, 18, 148, 30, 15, Color.White.WithAlpha(0.2f));
        return img;
    }

    /// <summary>96x110 padlock.</summary>
    public static Image Lock()
    {
        var img = new Image(96, 110);
        var c = new PixelCanvas(img);
        var steel = Color.FromHex(0xC9CCDA);
        // The ink ring is 5 pixels wider than the steel one on both its inner and outer edge. The
        // lower part of both rings disappears under the body painted next, which leaves an arch.
        c.FillRing(48, 42, 34, 18, ArtPalette.Ink);
        c.FillRing(48, 42, 29, 23, steel);
        c.FillRoundedRect(8, 46, 80, 60, 14, ArtPalette.Ink);
        c.FillRoundedRect(13, 51, 70, 50, 10, Paint.Linear(0, 51, 0, 101, ArtPalette.Lighter(ArtPalette.Gold, 0.2f), ArtPalette.Darker(ArtPalette.Gold, 0.3f)));
        // The keyhole is a disc that reaches y = 78 and a slot that starts at 72; the overlap
        // joins them into one shape.
        c.FillCircle(48, 70, 8, ArtPalette.Ink);
        c.FillRect(45, 72, 6, 16, ArtPalette.Ink);
        return img;
    }

    /// <summary>120x120 green disc with a white tick.</summary>
    public static Image Tick()
    {
        var img = new Image(120, 120);
        var c = new PixelCanvas(img);
        RoundButton(c, 60, 60, 56, 6, Color.FromHex(0x3CC35A));
        Span<Vector2> tick = stackalloc Vector2[] { new(34, 60), new(52, 78), new(88, 40) };
        c.DrawPolyline(tick, 13, Color.White);
        return img;
    }

    /// <summary>96x96 round close button with a cross.</summary>
    public static Image CloseIcon()
    {
        var img = new Image(96, 96);
        var c = new PixelCanvas(img);
        RoundButton(c, 48, 48, 45, 6, Color.FromHex(0xE8383D));
        c.DrawLine(33, 33, 63, 63, 10, Color.White);
        c.DrawLine(63, 33, 33, 63, 10, Color.White);
        return img;
    }

    // A disc with a drop shadow, a dark rim and a lit face.
    static void RoundButton(PixelCanvas c, float x, float y, float r, float rim, Color face)
    {
        UiArt.RoundRim(c, x, y, r, 3);
        // The gradient spans exactly the face: at y = 48, r = 45 and rim = 6 the face has radius
        // 39 and the shading runs from 9 to 87. rim must be smaller than r.
        c.FillCircle(x, y, r - rim, Paint.Linear(0, y - r + rim, 0, y + r - rim, ArtPalette.Lighter(face, 0.3f), ArtPalette.Darker(face, 0.2f)));
    }

    /// <summary>128x128 wheel for the menu's wheel button.</summary>
    public static Image WheelIcon()
    {
        var img = new Image(128, 128);
        var c = new PixelCanvas(img);
        // The centre lies 2 pixels below the middle of the image, so the outer radius of 58 covers
        // y from 8 to 124 and leaves room above for the pointer.
        const float cx = 64, cy = 66, r = 50;
        UiArt.RoundRim(c, cx, cy, r + 8, 3);
        c.FillCircle(cx, cy, r + 4, ArtPalette.Gold);
        // Eight wedges of 45 degrees close the circle and match the palette's length; a different
        // count means changing the angles as well.
        for (int i = 0; i < 8; i++)
        {
            float mid = -90f + i * 45f;
            var wedge = new VectorPath().MoveTo(cx, cy).ArcTo(cx, cy, r, r, mid - 22.5f, mid + 22.5f).Close();
            c.Fill(wedge, wedgeColors[i]);
        }
        c.FillCircle(cx, cy, 11, ArtPalette.Ink);
        c.FillCircle(cx, cy, 7, ArtPalette.Gold);
        // Painted after the wheel because its tip, at y = 24, reaches over the wedges, which begin
        // at y = 16.
        Span<Vector2> tip = stackalloc Vector2[] { new(52, 2), new(76, 2), new(64, 24) };
        c.FillPolygon(tip, ArtPalette.Ink);
        Span<Vector2> inner = stackalloc Vector2[] { new(56, 5), new(72, 5), new(64, 19) };
        c.FillPolygon(inner, Color.FromHex(0xFF4F7E));
        return img;
    }

    /// <summary>128x128 gift box for the menu's reward button.</summary>
    public static Image GiftIcon()
    {
        var img = new Image(128, 128);
        var c = new PixelCanvas(img);
        var box = Color.FromHex(0x8E6CFF);
        var ribbon = ArtPalette.Gold;
        c.FillRoundedRect(14, 54, 100, 70, 10, ArtPalette.Ink);
        c.FillRoundedRect(19, 59, 90, 60, 7, Paint.Linear(0, 59, 0, 119, ArtPalette.Lighter(box, 0.2f), ArtPalette.Darker(box, 0.25f)));
        // The lid covers the top 10 pixels of the box, and the ribbon then crosses both, so box,
        // lid and ribbon must stay in this order.
        c.FillRoundedRect(6, 36, 116, 28, 8, ArtPalette.Ink);
        c.FillRoundedRect(11, 41, 106, 18, 5, ArtPalette.Lighter(box, 0.3f));
        c.FillRect(56, 38, 16, 84, ArtPalette.Ink);
        c.FillRect(59, 41, 10, 78, ribbon);
        // The bow: two loops over the lid.
        c.FillEllipse(46, 28, 20, 13, ArtPalette.Ink);
        c.FillEllipse(82, 28, 20, 13, ArtPalette.Ink);
        c.FillEllipse(46, 28, 15, 8, ribbon);
        c.FillEllipse(82, 28, 15, 8, ribbon);
        // The knot goes over the loops, which overlap each other between x = 62 and 66.
        c.FillCircle(64, 34, 10, ArtPalette.Ink);
        c.FillCircle(64, 34, 6, ribbon);
        return img;
    }
}
