/*
 * Paints the stage props and two backdrop patterns, each method independent of the others and
 * returning a new Image with transparent pixels wherever nothing is painted. Shapes are layered
 * from back to front, so later calls hide earlier ones. Sizes and positions are fixed pixel
 * numbers that belong together within a method, and changing one usually means changing its
 * neighbours. Confetti takes a seed and NeonSign a colour; the other pictures come out the same on
 * each call. Star outlines come from ArrowArt, and common colours from ArtPalette.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Art;

/// <summary>The stages' props: things that swing, spin, scroll, glow or switch on and off.</summary>
internal static class PropArt
{
    /// <summary>320x80 curved blade, hilt on the left at (40, 40).</summary>
    public static Image Blade()
    {
        var img = new Image(320, 80);
        var c = new PixelCanvas(img);
        // One closed path serves both the fill and the outline, so the two cannot drift apart. The
        // hilt parts follow and cover the blade's blunt left end.
        var edge = new VectorPath();
        edge.MoveTo(70, 30).QuadTo(200, 6, 312, 22).QuadTo(210, 44, 70, 52).Close();
        c.Fill(edge, Paint.Linear(70, 10, 70, 52, Color.FromHex(0xF4FAFF), Color.FromHex(0x8FA4C8)));
        c.StrokePath(edge, 3, ArtPalette.Ink);
        c.DrawLine(84, 36, 290, 22, 2, Color.White.WithAlpha(0.8f));
        c.FillRoundedRect(54, 14, 16, 52, 6, ArtPalette.Gold);
        c.FillRoundedRect(8, 32, 50, 16, 7, Color.FromHex(0x5A2E1E));
        c.FillCircle(8, 40, 9, ArtPalette.Gold);
        return img;
    }

    /// <summary>160x160 mirror ball: tiles in rows, lit from the top left.</summary>
    public static Image DiscoBall()
    {
        var img = new Image(160, 160);
        var c = new PixelCanvas(img);
        // The gradient's centre lies up and to the left of the ball's centre, which places the
        // bright spot there.
        c.FillCircle(80, 80, 74, Paint.Radial(new Vector2(56, 52), 110, Color.FromHex(0xE8F0FF), Color.FromHex(0x46507A)));
        // Thirteen rows, 11 pixels apart, with centres from y = 14 to 146.
        for (int row = -6; row <= 6; row++)
        {
            float y = 80 + row * 11;
            // Half the ball's width at this height, by Pythagoras: in row 6, y is 66 from the
            // centre and half is about 33.5. The Max keeps the root from turning into NaN should a
            // row ever lie beyond the radius.
            float half = MathF.Sqrt(MathF.Max(0, 74 * 74 - (y - 80) * (y - 80)));
            // Tiles are 9 wide on a pitch of 12, leaving gaps of 3. A row's last tile may run up
            // to a pixel past the ball's width, and the ink ring painted afterwards covers that
            // edge.
            for (float x = 80 - half + 4; x < 80 + half - 8; x += 12)
            {
                // The remainder repeats every 37 pixels along the diagonal and gives neighbouring
                // tiles different brightness. light runs from 0.3 to just under 1, which makes the
                // alpha 0.4 to 0.75.
                float light = 0.3f + 0.7f * ((x + y) % 37) / 37f;
                c.FillRect(x, y - 4, 9, 8, Color.White.WithAlpha(0.25f + 0.5f * light));
            }
        }
        c.FillRing(80, 80, 75, 72, ArtPalette.Ink);
        c.FillRect(78, 0, 4, 8, ArtPalette.Ink);
        return img;
    }

    /// <summary>256x256 tile of falling confetti; repeats without a seam in both directions.</summary>
    public static Image Confetti(uint seed)
    {
        var img = new Image(256, 256);
        var c = new PixelCanvas(img);
        // The state of a shift-and-xor generator, so the same seed gives the same tile. The seed
        // must not be zero: zero stays zero, and every piece would then land at (8, 8) unturned.
        uint s = seed;
        float Next()
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            return s / (float)uint.MaxValue;
        }
        for (int i = 0; i < 34; i++)
        {
            // Centres stay between 8 and 248. The largest piece reaches only 5.6 pixels from its
            // centre at any turn, so none touches an edge, and that is what lets the tile repeat
            // without a seam.
            float x = 8 + Next() * 240, y = 8 + Next() * 240;
            var col = ArtPalette.Lane(i % 4).WithAlpha(0.85f);
            c.Save();
            c.Translate(x, y);
            // Each piece draws exactly three numbers, x, y and turn, even the round ones that look
            // the same turned. Skipping a draw would shift all the pieces after it.
            c.Rotate(Next() * 180);
            if (i % 3 == 0) c.FillCircle(0, 0, 4, col);
            else c.FillRect(-5, -2.5f, 10, 5, col);
            c.Restore();
        }
        return img;
    }

    /// <summary>512x64 strip of marquee bulbs, every other one lit; repeats sideways.</summary>
    public static Image Marquee()
    {
        var img = new Image(512, 64);
        var c = new PixelCanvas(img);
        c.FillRect(0, 0, 512, 64, Color.FromHex(0x2A0F3A));
        c.FillRect(0, 0, 512, 6, ArtPalette.Gold);
        c.FillRect(0, 58, 512, 6, ArtPalette.Gold);
        // Sixteen bulbs 32 apart fill the 512 pixels, the first and last 16 from an edge. The even
        // count makes an unlit bulb meet a lit one where two strips join.
        for (int i = 0; i < 16; i++)
        {
            float x = 16 + i * 32;
            bool lit = i % 2 == 0;
            // The halo's radius of 16 just reaches the strip's edge and fades to nothing there, so
            // it is not cut at the join.
            if (lit) c.FillCircle(x, 32, 16, Paint.Radial(new Vector2(x, 32), 16, Color.FromHex(0xFFF2A0, 0.8f), Color.FromHex(0xFFF2A0, 0)));
            c.FillCircle(x, 32, 8, lit ? Color.FromHex(0xFFF6C8) : Color.FromHex(0x7A5A30));
        }
        return img;
    }

    /// <summary>360x160 neon sign: a glowing star in a rounded frame.</summary>
    public static Image NeonSign(Color glow)
    {
        var img = new Image(360, 160);
        var c = new PixelCanvas(img);
        c.FillRoundedRect(6, 6, 348, 148, 30, Color.FromHex(0x12081F, 0.85f));
        // The neon look comes from two strokes on one line: a wide faint one for the halo, then a
        // narrow one at full colour. The star and the dots below repeat the idea with a white
        // core.
        c.StrokeRoundedRect(14, 14, 332, 132, 24, 10, glow.WithAlpha(0.25f));
        c.StrokeRoundedRect(14, 14, 332, 132, 24, 4, glow);
        c.Fill(ArrowArt.Star(180, 82, 5, 56, 24, -90), glow.WithAlpha(0.3f));
        c.StrokePath(ArrowArt.Star(180, 82, 5, 52, 22, -90), 5, Color.White);
        foreach (float x in new[] { 70f, 290f })
        {
            c.FillCircle(x, 80, 22, glow.WithAlpha(0.3f));
            c.FillCircle(x, 80, 12, Color.White);
        }
        return img;
    }

    /// <summary>200x200 soft round glow (white; tint it).</summary>
    public static Image Glow()
    {
        var img = new Image(200, 200);
        // The gradient ends at the circle's own radius with alpha 0, so no rim shows.
        new PixelCanvas(img).FillCircle(100, 100, 100, Paint.Radial(new Vector2(100, 100), 100, Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0)));
        return img;
    }

    /// <summary>240x120 badge with the word "LIVE".</summary>
    public static Image LiveBadge()
    {
        var img = new Image(240, 120);
        var c = new PixelCanvas(img);
        c.FillRoundedRect(4, 4, 232, 112, 40, Color.FromHex(0xE8254F));
        c.StrokeRoundedRect(4, 4, 232, 112, 40, 6, Color.White);
        c.FillCircle(52, 60, 16, Color.White);
        // Sized to fit between the dot and the rim, clear of both.
        c.DrawText("LIVE", 150, 60, 40, 7, Color.White, TextAlign.Center);
        return img;
    }

    /// <summary>200x260 gold cup on a dark plinth, seen from the front (it reads the same turned either way).</summary>
    public static Image Trophy()
    {
        var img = new Image(200, 260);
        var c = new PixelCanvas(img);
        var gold = ArtPalette.Gold;
        // One paint for cup, stem and foot. It is laid across the canvas, not across each part, so
        // the highlight lines up on all three at x = 79, which is 30 + 0.35 × 140.
        var shine = Paint.Linear(new Vector2(30, 0), new Vector2(170, 0), new GradientStop(0, ArtPalette.Darker(gold, 0.3f)), new GradientStop(0.35f, ArtPalette.Lighter(gold, 0.5f)),
            new GradientStop(1, ArtPalette.Darker(gold, 0.35f)));
        // Handles, then the cup over them.
        c.FillRing(36, 70, 30, 18, ArtPalette.Ink);
        c.FillRing(164, 70, 30, 18, ArtPalette.Ink);
        c.FillRing(36, 70, 26, 22, gold);
        c.FillRing(164, 70, 26, 22, gold);
        var cup = new VectorPath().MoveTo(34, 20).LineTo(166, 20).QuadTo(166, 130, 100, 150).QuadTo(34, 130, 34, 20).Close();
        // Stroked before the fill, which then hides the inner half of the line and leaves about 4
        // pixels of outline outside.
        c.StrokePath(cup, 8, ArtPalette.Ink);
        c.Fill(cup, shine);
        c.FillEllipse(100, 22, 66, 10, ArtPalette.Darker(gold, 0.4f));
        // The stem starts at y = 148, just above the cup's lowest point at 150, and ends 2 pixels
        // inside the foot, so no gap opens between the parts.
        c.FillRect(88, 148, 24, 40, ArtPalette.Ink);
        c.FillRect(92, 148, 16, 40, shine);
        c.FillRoundedRect(56, 186, 88, 22, 6, ArtPalette.Ink);
        c.FillRoundedRect(60, 188, 80, 16, 5, shine);
        c.FillRoundedRect(36, 206, 128, 50, 8, ArtPalette.Ink);
        c.FillRoundedRect(42, 212, 116, 38, 6, Color.FromHex(0x3A2A5A));
        c.FillRect(70, 224, 60, 12, gold.WithAlpha(0.8f));
        c.Fill(ArrowArt.Star(100, 78, 5, 30, 13, -90), Color.White.WithAlpha(0.85f));
        return img;
    }

    /// <summary>200x200 gold record: grooves, a label and a spindle hole.</summary>
    public static Image GoldDisc()
    {
        var img = new Image(200, 200);
        var c = new PixelCanvas(img);
        var gold = ArtPalette.Gold;
        c.FillCircle(100, 100, 98, ArtPalette.Ink);
        c.FillCircle(100, 100, 92, Paint.Radial(new Vector2(70, 64), 150, ArtPalette.Lighter(gold, 0.45f), ArtPalette.Darker(gold, 0.35f)));
        // Six grooves, at radii 86, 79, 72, 65, 58 and 51. The loop ends before 44, which leaves a
        // plain band around the label of radius 38.
        for (float r = 86; r > 44; r -= 7) c.FillRing(100, 100, r, r - 1.5f, ArtPalette.Darker(gold, 0.3f).WithAlpha(0.6f));
        c.FillCircle(100, 100, 38, Color.FromHex(0xE8254F));
        c.FillRing(100, 100, 38, 34, Color.White.WithAlpha(0.7f));
        c.FillCircle(100, 100, 7, ArtPalette.Ink);
        c.FillEllipse(66, 58, 30, 12, Color.White.WithAlpha(0.35f));
        return img;
    }

    /// <summary>220x220 fan with four blades.</summary>
    public static Image Fan()
    {
        var img = new Image(220, 220);
        var c = new PixelCanvas(img);
        c.FillCircle(110, 110, 106, Color.FromHex(0x3A3D46));
        c.FillCircle(110, 110, 96, Color.FromHex(0x1C1E24));
        for (int i = 0; i < 4; i++)
        {
            // With the origin moved to the hub, one upright ellipse is turned by 20, 110, 200 and
            // 290 degrees. It reaches from 4 to 92 pixels out, inside the dark disc of 96, and the
            // hub later covers the inner ends. Save and Restore start each blade from the
            // untouched frame.
            c.Save();
            c.Translate(110, 110);
            c.Rotate(i * 90 + 20);
            c.FillEllipse(0, -48, 24, 44, Color.FromHex(0xC8CCD6));
            c.Restore();
        }
        c.FillCircle(110, 110, 16, Color.FromHex(0xE0A030));
        return img;
    }

    /// <summary>128x256 tile of rising steam puffs; repeats upward.</summary>
    public static Image Steam()
    {
        var img = new Image(128, 256);
        var c = new PixelCanvas(img);
        for (int i = 0; i < 6; i++)
        {
            // Puffs alternate 14 pixels left and right of the middle, with radii of 26, 30 and 34
            // in turn. They are 42 apart, less than their diameters, so they overlap and look
            // denser there. Sideways they stay between x = 16 and 112, clear of the tile's edges.
            float y = 20 + i * 42, x = 64 + (i % 2 == 0 ? -14 : 14);
            c.FillCircle(x, y, 26 + (i % 3) * 4, Color.White.WithAlpha(0.28f));
        }
        return img;
    }
}
