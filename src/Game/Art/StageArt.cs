using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Art;

/// <summary>
/// Full-screen stage backdrops, one layout each: a night street under a skyline, a boardwalk over a
/// sunset sea, a neon arcade under a striped sun, a rooftop by day. The top <see cref="SkyRows"/> rows
/// of every picture are plain sky drawn to repeat upward, so a tall window shows more sky, not a seam.
/// The lanes run down the middle, so each keeps its busiest shapes to the sides.
/// </summary>
internal static class StageArt
{
    public const int Width = 1920, Height = 1080;

    /// <summary>Rows at the top of each backdrop that repeat upward without a seam: one colour at
    /// their edges, with stars or clouds kept inside them.</summary>
    public const int SkyRows = 320;

    const int SkyMargin = 40;

    public static int Variants => 4;

    public static Image Background(int variant)
    {
        if ((uint)variant >= Variants) throw new ArgumentOutOfRangeException(nameof(variant), variant, $"stage variant must be 0..{Variants - 1}");
        var img = new Image(Width, Height);
        var c = new PixelCanvas(img);
        var rng = new Rng(variant switch { 0 => 0x5EED1u, 1 => 0xBEA75u, 2 => 0xA4CADEu, _ => 0x2007u });
        switch (variant)
        {
            case 0: NightStreet(c, ref rng); break;
            case 1: Boardwalk(c, ref rng); break;
            case 2: Arcade(c, ref rng); break;
            default: Rooftop(c, ref rng); break;
        }
        return img;
    }

    // ---- night street: stars and a moon over two layers of towers, a radio mast, a billboard, street lamps ----

    static void NightStreet(PixelCanvas c, ref Rng rng)
    {
        const float horizon = 720;
        Sky(c, horizon, Color.FromHex(0x0A0A2E), Color.FromHex(0x2C1A63), Color.FromHex(0x7A2E8E));
        Stars(c, ref rng, 90, 0, SkyRows);
        Stars(c, ref rng, 80, SkyRows, horizon - 200);
        Moon(c, 470, 450, 60);

        // Far towers, tall at the sides and low in the middle, where the notes fall.
        var far = Color.FromHex(0x24175A);
        for (float x = -20; x < Width;)
        {
            float w = rng.Next(60, 120), side = MathF.Abs(x + w / 2 - Width / 2f) / (Width / 2f);
            float h = rng.Next(110, 170) + side * rng.Next(60, 170);
            c.FillRect(x, horizon - h, w, h, far);
            if (rng.Next(0, 1) < 0.3f) c.FillRect(x + w / 2 - 3, horizon - h - 60, 6, 60, far);
            x += w + rng.Next(4, 20);
        }
        // Near blocks with lit windows.
        var near = Color.FromHex(0x1B1240);
        for (float x = -20; x < Width;)
        {
            float w = rng.Next(90, 180), side = MathF.Abs(x + w / 2 - Width / 2f) / (Width / 2f);
            float h = rng.Next(70, 140) + side * rng.Next(60, 200);
            c.FillRect(x, horizon - h, w, h + 20, near);
            for (float wy = horizon - h + 16; wy < horizon - 16; wy += 28)
                for (float wx = x + 12; wx < x + w - 18; wx += 24)
                    if (rng.Next(0, 1) < 0.3f) c.FillRect(wx, wy, 11, 14, Color.FromHex(0xFFD66B, rng.Next(0.45f, 0.9f)));
            x += w + rng.Next(0, 12);
        }
        // A radio mast with its red light, and a billboard glowing on the right.
        RadioMast(c, 300, horizon - 140, 220);
        c.FillRect(1340, horizon - 240, 14, 150, Color.FromHex(0x140C30));
        c.FillRect(1500, horizon - 240, 14, 150, Color.FromHex(0x140C30));
        c.FillRoundedRect(1290, horizon - 370, 280, 150, 10, Color.FromHex(0x140C30));
        c.FillRoundedRect(1302, horizon - 358, 256, 126, 6, Paint.Linear(1302, 0, 1558, 0, Color.FromHex(0xFF4FD8), Color.FromHex(0x4FD8FF)));
        c.FillCircle(1430, horizon - 295, 40, Color.White.WithAlpha(0.8f));

        // The street: a wooden stage with planks toward the back.
        Floor(c, horizon, Color.FromHex(0x3A1F2E), Color.FromHex(0x6B3A2A), ArtPalette.Ink.WithAlpha(0.28f), ArtPalette.Ink.WithAlpha(0.18f));
        Pool(c, 960, 930, 320, Color.FromHex(0xFFE6A0).WithAlpha(0.3f));
        StreetLamp(c, 150, horizon + 300, 520);
        StreetLamp(c, Width - 150, horizon + 300, 520);
    }

    static void RadioMast(PixelCanvas c, float x, float baseY, float height)
    {
        var steel = Color.FromHex(0x3A2C80);
        float top = baseY - height;
        c.DrawLine(x - 40, baseY, x, top, 6, steel);
        c.DrawLine(x + 40, baseY, x, top, 6, steel);
        for (float y = baseY - 30, i = 0; y > top + 30; y -= 44, i++)
        {
            float half = 40 * (y - top) / height;
            c.DrawLine(x - half, y, x + half, y - 44 * 0.8f, 3, steel);
            c.DrawLine(x + half, y, x - half, y - 44 * 0.8f, 3, steel);
        }
        c.FillCircle(x, top, 22, Paint.Radial(x, top, 22, Color.FromHex(0xFF3A3A, 0.6f), Color.FromHex(0xFF3A3A, 0)));
        c.FillCircle(x, top, 7, Color.FromHex(0xFF5050));
    }

    static void StreetLamp(PixelCanvas c, float x, float footY, float height)
    {
        float top = footY - height;
        float toward = x < Width / 2f ? 1 : -1;
        c.FillEllipse(x, footY, 70, 14, ArtPalette.Ink.WithAlpha(0.4f));
        c.FillRoundedRect(x - 11, top, 22, height, 8, ArtPalette.Ink);
        c.FillRoundedRect(x - 26, footY - 40, 52, 40, 8, ArtPalette.Ink);
        c.DrawLine(x, top + 10, x + toward * 90, top - 10, 14, ArtPalette.Ink);
        float hx = x + toward * 110;
        c.FillCircle(hx, top + 30, 150, Paint.Radial(hx, top + 30, 150, Color.FromHex(0xFFE6A0, 0.45f), Color.FromHex(0xFFE6A0, 0)));
        c.FillRoundedRect(hx - 44, top - 20, 88, 34, 12, ArtPalette.Ink);
        c.FillEllipse(hx, top + 16, 34, 12, Color.FromHex(0xFFF2C0));
    }

    // ---- boardwalk: a sunset sea with islands, the sun going down, palms and a string of lights ----

    static void Boardwalk(PixelCanvas c, ref Rng rng)
    {
        const float horizon = 650, deck = 800;
        Sky(c, horizon, Color.FromHex(0x3B2A8C), Color.FromHex(0xFF6F7F), Color.FromHex(0xFFB25C));
        Stars(c, ref rng, 30, 0, SkyRows);
        for (int i = 0; i < 6; i++)
        {
            float x = rng.Next(100, Width - 300), y = rng.Next(SkyRows + 40, horizon - 120), w = rng.Next(220, 420);
            c.FillRoundedRect(x, y, w, rng.Next(14, 26), 12, Color.FromHex(0xFFD6C8, 0.45f));
        }

        // The sun sinking into the sea, right of the lanes.
        float sx = 1320;
        c.FillCircle(sx, horizon, 300, Paint.Radial(new Vector2(sx, horizon), 300,
            new GradientStop(0, Color.FromHex(0xFFF3B0, 0.9f)), new GradientStop(0.5f, Color.FromHex(0xFFC870, 0.5f)), new GradientStop(1, Color.FromHex(0xFF9A5A, 0))));
        c.FillCircle(sx, horizon, 150, Color.FromHex(0xFFE88A));
        // Islands on the horizon to the left.
        var hills = Color.FromHex(0x5A2E6E);
        c.Fill(new VectorPath().MoveTo(-10, horizon).QuadTo(160, horizon - 150, 360, horizon - 60).QuadTo(460, horizon - 110, 560, horizon).Close(), hills);
        c.Fill(new VectorPath().MoveTo(520, horizon).QuadTo(640, horizon - 60, 760, horizon).Close(), hills);

        // The sea, with the sun's road on it.
        c.FillRect(0, horizon, Width, deck - horizon + 4, Paint.Linear(0, horizon, 0, deck, Color.FromHex(0x7A3E8A), Color.FromHex(0x1E3E6A)));
        for (float y = horizon + 8, i = 0; y < deck; y += 12, i++)
        {
            float spread = 30 + (y - horizon) * 1.2f;
            for (int k = 0; k < 3; k++)
            {
                float x = sx + rng.Next(-spread, spread);
                c.FillRoundedRect(x, y, rng.Next(30, 90), 4, 2, Color.FromHex(0xFFE0A0, 0.7f - (y - horizon) / 400f));
            }
            c.FillRoundedRect(rng.Next(0, Width), y, rng.Next(40, 120), 3, 1.5f, Color.White.WithAlpha(0.18f));
        }

        // The boardwalk: planks across, posts along its front edge.
        c.FillRect(0, deck, Width, Height - deck, Paint.Linear(0, deck, 0, Height, Color.FromHex(0x8A5A3A), Color.FromHex(0x5A3422)));
        for (float y = deck + 18, gap = 18; y < Height; gap *= 1.25f, y += gap)
            c.DrawLine(0, y, Width, y, 3, Color.FromHex(0x3A2014, 0.6f));
        for (int i = -12; i <= 12; i++)
            c.DrawLine(960 + i * 80, deck, 960 + i * 200, Height, 2, Color.FromHex(0x3A2014, 0.35f));
        c.FillRect(0, deck - 6, Width, 12, Color.FromHex(0x4A2A1A));

        Palm(c, 150, deck + 10, 1);
        Palm(c, Width - 130, deck + 10, -1);
        // A string of bulbs between the palms, sagging over the stage.
        Vector2 from = new(230, 400), to = new(Width - 220, 400);
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f, x = ExactMathF.Lerp(from.X, to.X, t), y = from.Y + 90 * 4 * t * (1 - t);
            float nx = ExactMathF.Lerp(from.X, to.X, t + 1 / 40f), ny = from.Y + 90 * 4 * (t + 1 / 40f) * (1 - t - 1 / 40f);
            if (i < 40) c.DrawLine(x, y, nx, ny, 3, Color.FromHex(0x2A1640));
            if (i % 2 == 0 && i > 0 && i < 40)
            {
                c.FillCircle(x, y + 12, 18, Paint.Radial(x, y + 12, 18, Color.FromHex(0xFFF2A0, 0.7f), Color.FromHex(0xFFF2A0, 0)));
                c.FillCircle(x, y + 12, 6, Color.FromHex(0xFFF6C8));
            }
        }
    }

    static void Palm(PixelCanvas c, float x, float footY, float lean)
    {
        var dark = Color.FromHex(0x2A1640);
        float topX = x + lean * 80, topY = footY - 420;
        var trunk = new VectorPath().MoveTo(x - 22, footY).QuadTo(x + lean * 10, footY - 220, topX - 8, topY)
            .LineTo(topX + 8, topY).QuadTo(x + lean * 40, footY - 220, x + 22, footY).Close();
        c.Fill(trunk, dark);
        for (int i = 0; i < 7; i++)
        {
            float a = (-170 + i * 27) * MathF.PI / 180f;
            float ex = topX + 240 * ExactMathF.Cos(a), ey = topY + 240 * ExactMathF.Sin(a) * 0.55f + 90;
            var frond = new VectorPath().MoveTo(topX, topY)
                .QuadTo((topX + ex) / 2, topY - 70 - 40 * ExactMathF.Sin(a), ex, ey)
                .QuadTo((topX + ex) / 2, topY - 30 - 40 * ExactMathF.Sin(a), topX, topY + 12).Close();
            c.Fill(frond, dark);
        }
        c.FillCircle(topX, topY + 8, 22, dark);
    }

    // ---- arcade: a striped sun between neon mountains, a grid floor, cabinets at the sides, speakers ----

    static void Arcade(PixelCanvas c, ref Rng rng)
    {
        const float horizon = 700;
        Sky(c, horizon, Color.FromHex(0x07021A), Color.FromHex(0x2A0B4F), Color.FromHex(0x5B1070));
        Stars(c, ref rng, 60, 0, SkyRows);
        Stars(c, ref rng, 50, SkyRows, horizon - 260);

        // A striped sun sitting on the horizon, cut by the dark bands of the sky.
        var sun = new Image(560, 300);
        var sc = new PixelCanvas(sun);
        sc.FillCircle(280, 300, 280, Paint.Linear(0, 20, 0, 300, Color.FromHex(0xFFE45C), Color.FromHex(0xFF3FA4)));
        sc.Blend = BlendMode.Erase;
        for (float y = 150, h = 6; y < 300; y += 28, h += 3) sc.FillRect(0, y, 560, h, Color.White);
        c.FillCircle(960, horizon, 380, Paint.Radial(960, horizon, 380, Color.FromHex(0xFF4FD8, 0.35f), Color.FromHex(0xFF4FD8, 0)));
        c.DrawImage(sun, 960 - 280, (int)horizon - 300);

        // Neon mountains either side, a ridge line lit on each.
        var ridge = Color.FromHex(0x3EF2FF);
        foreach (var (x0, x1, peak) in new[] { (-40f, 700f, 230f), (360f, 820f, 150f), (1100f, 1560f, 160f), (1220f, 1960f, 250f) })
        {
            var mid = (x0 + x1) / 2 + (x0 < 960 ? -60 : 60);
            var m = new VectorPath().MoveTo(x0, horizon).LineTo(mid, horizon - peak).LineTo(x1, horizon).Close();
            c.Fill(m, Color.FromHex(0x14072A));
            c.DrawPolyline(new Vector2[] { new(x0, horizon), new(mid, horizon - peak), new(x1, horizon) }, 4, ridge.WithAlpha(0.85f));
            for (int i = 1; i < 4; i++)
            {
                float t = i / 4f;
                c.DrawLine(ExactMathF.Lerp(mid, x0, t), horizon - peak * (1 - t), ExactMathF.Lerp(mid, x1, t), horizon - peak * (1 - t), 2, ridge.WithAlpha(0.25f));
            }
        }

        // The floor: a magenta grid running to the sun.
        c.FillRect(0, horizon, Width, Height - horizon, Paint.Linear(0, horizon, 0, Height, Color.FromHex(0x0B0418), Color.FromHex(0x1A0A33)));
        var grid = Color.FromHex(0xFF4FD8, 0.7f);
        for (int i = -14; i <= 14; i++) c.DrawLine(960 + i * 60, horizon, 960 + i * 230, Height, 3, grid);
        for (float y = horizon + 14, gap = 14; y < Height; gap *= 1.32f, y += gap) c.DrawLine(0, y, Width, y, 2, Color.FromHex(0x3EF2FF, 0.55f));
        c.FillRect(0, horizon - 3, Width, 6, Color.FromHex(0xFF9AE8));

        Cabinet(c, 40, 470, Color.FromHex(0x3EF2FF));
        Cabinet(c, 260, 520, Color.FromHex(0xFFE45C));
        Cabinet(c, Width - 240 - 40, 470, Color.FromHex(0xFF4FD8));
        Cabinet(c, Width - 240 - 260, 520, Color.FromHex(0x8EDB2E));
    }

    // An arcade cabinet seen from the front: marquee, glowing screen, control deck.
    static void Cabinet(PixelCanvas c, float x, float y, Color glow)
    {
        const float w = 200, h = 540;
        c.FillEllipse(x + w / 2, y + h, w * 0.6f, 16, ArtPalette.Ink.WithAlpha(0.5f));
        c.FillRoundedRect(x, y, w, h, 14, ArtPalette.Ink);
        c.FillRoundedRect(x + 12, y + 12, w - 24, 56, 8, glow.WithAlpha(0.9f));
        c.FillRoundedRect(x + 22, y + 90, w - 44, 150, 10, Color.FromHex(0x0A0620));
        c.FillRoundedRect(x + 30, y + 98, w - 60, 134, 6, Paint.Linear(x, y + 98, x, y + 232, glow.WithAlpha(0.55f), glow.WithAlpha(0.15f)));
        c.FillRoundedRect(x - 8, y + 260, w + 16, 60, 10, Color.FromHex(0x2A1A4A));
        c.FillCircle(x + 60, y + 284, 14, Color.FromHex(0xFF5C8F));
        c.FillCircle(x + 110, y + 290, 10, Color.FromHex(0x1EC8B8));
        c.FillCircle(x + 145, y + 290, 10, Color.FromHex(0xFFB323));
        c.FillRect(x + 30, y + 340, w - 60, 8, glow.WithAlpha(0.5f));
    }

    // ---- rooftop: a day sky with clouds over far hills, a parapet, a water tower, vents and a mast ----

    static void Rooftop(PixelCanvas c, ref Rng rng)
    {
        const float horizon = 640, roof = 760;
        Sky(c, horizon, Color.FromHex(0x4FA8F0), Color.FromHex(0x9AD4FA), Color.FromHex(0xE4F4FF));
        // Small, scattered clouds in the band that repeats, so the repeat doesn't show as a pattern.
        for (int i = 0; i < 9; i++)
        {
            float s = rng.Next(0.3f, 0.75f);
            Cloud(c, rng.Next(60, Width - 60), rng.Next(SkyMargin + 60 * s, SkyRows - SkyMargin - 30 * s), s, Color.White.WithAlpha(rng.Next(0.45f, 0.8f)));
        }
        for (int i = 0; i < 5; i++)
            Cloud(c, rng.Next(100, Width - 100), rng.Next(SkyRows + 100, horizon - 150), rng.Next(0.6f, 1.2f), Color.White.WithAlpha(0.85f));
        c.FillCircle(330, 520, 180, Paint.Radial(new Vector2(330, 520), 180, Color.FromHex(0xFFFBE0, 0.8f), Color.FromHex(0xFFFBE0, 0)));
        c.FillCircle(330, 520, 80, Color.FromHex(0xFFF6C2));

        // Hills far off in the haze, and a few far towers.
        c.Fill(new VectorPath().MoveTo(-10, horizon).QuadTo(400, horizon - 190, 820, horizon - 70).QuadTo(1200, horizon - 200, 1500, horizon - 90)
            .QuadTo(1750, horizon - 160, 1930, horizon - 60).LineTo(1930, horizon + 10).LineTo(-10, horizon + 10).Close(), Color.FromHex(0xB4D2EC));
        c.Fill(new VectorPath().MoveTo(-10, horizon).QuadTo(300, horizon - 80, 700, horizon - 30).QuadTo(1100, horizon - 110, 1930, horizon - 20)
            .LineTo(1930, horizon + 10).LineTo(-10, horizon + 10).Close(), Color.FromHex(0x9EC0E0));
        foreach (var (x, h) in new[] { (560f, 150f), (610f, 210f), (1380f, 180f), (1430f, 120f) })
            c.FillRect(x, horizon - h, 44, h, Color.FromHex(0x8FB3D6));

        // The roof: a parapet of bricks, then tiles toward the back.
        c.FillRect(0, horizon - 4, Width, roof - horizon + 8, Color.FromHex(0xB0705A));
        for (float y = horizon + 4, row = 0; y < roof; y += 24, row++)
        {
            c.DrawLine(0, y, Width, y, 2, Color.FromHex(0x7A4A3A));
            for (float x = row % 2 * 40; x < Width; x += 80) c.DrawLine(x, y, x, y + 24, 2, Color.FromHex(0x7A4A3A));
        }
        c.FillRect(0, horizon - 14, Width, 14, Color.FromHex(0xD8D0C8));
        Floor(c, roof, Color.FromHex(0x5E616C), Color.FromHex(0x8C8F99), Color.White.WithAlpha(0.35f), Color.White.WithAlpha(0.3f));

        // The water tower behind the parapet on the right, vents and a mast with a dish on the left.
        c.FillRect(1580, horizon - 150, 12, 150, Color.FromHex(0x5A4030));
        c.FillRect(1750, horizon - 150, 12, 150, Color.FromHex(0x5A4030));
        c.DrawLine(1586, horizon - 20, 1756, horizon - 140, 5, Color.FromHex(0x5A4030));
        c.DrawLine(1756, horizon - 20, 1586, horizon - 140, 5, Color.FromHex(0x5A4030));
        c.FillRoundedRect(1550, horizon - 270, 240, 130, 24, Color.FromHex(0x9A6A48));
        for (float y = horizon - 255; y < horizon - 145; y += 30) c.FillRect(1550, y, 240, 5, Color.FromHex(0x6E4A32));
        c.FillPolygon(new Vector2[] { new(1535, horizon - 262), new(1670, horizon - 310), new(1805, horizon - 262) }, Color.FromHex(0x7A5238));
        Vent(c, 80, roof + 40, 220, 150);
        Vent(c, 330, roof + 80, 160, 120);
        c.FillRect(520, horizon - 300, 10, 300, Color.FromHex(0x5C5F6A));
        c.DrawLine(525, horizon - 300, 485, horizon - 240, 4, Color.FromHex(0x5C5F6A));
        c.DrawLine(525, horizon - 300, 565, horizon - 240, 4, Color.FromHex(0x5C5F6A));
        c.Fill(new VectorPath().AddEllipse(470, horizon - 200, 60, 36), Color.FromHex(0xE8ECF2));
    }

    // A rooftop fan box with its grille.
    static void Vent(PixelCanvas c, float x, float y, float w, float h)
    {
        c.FillEllipse(x + w / 2, y + h, w * 0.55f, 14, ArtPalette.Ink.WithAlpha(0.3f));
        c.FillRoundedRect(x, y, w, h, 10, Color.FromHex(0xA8ACB6));
        c.FillRoundedRect(x, y, w, 18, 8, Color.FromHex(0xC4C8D0));
        c.FillCircle(x + w / 2, y + h / 2 + 8, h * 0.36f, Color.FromHex(0x4A4D57));
        for (float gx = x + w / 2 - h * 0.34f; gx < x + w / 2 + h * 0.34f; gx += 12)
            c.FillRect(gx, y + h / 2 + 8 - h * 0.3f, 4, h * 0.6f, Color.FromHex(0x8C8F99));
    }

    // ---- shared pieces ----

    // The sky band in one colour, then a gradient from that colour down to the horizon.
    static void Sky(PixelCanvas c, float horizon, Color top, Color mid, Color low)
    {
        c.FillRect(0, 0, Width, SkyRows, top);
        c.FillRect(0, SkyRows, Width, horizon + 20 - SkyRows, Paint.Linear(new Vector2(0, SkyRows), new Vector2(0, horizon + 20),
            new GradientStop(0, top), new GradientStop(0.55f, mid), new GradientStop(1, low)));
    }

    // Stars between two heights; inside the sky band they keep off its edges, so it repeats cleanly.
    static void Stars(PixelCanvas c, ref Rng rng, int count, float fromY, float toY)
    {
        if (fromY < SkyRows) (fromY, toY) = (fromY + SkyMargin, MathF.Min(toY, SkyRows - SkyMargin));
        else fromY = MathF.Max(fromY, SkyRows + 16);
        for (int i = 0; i < count; i++)
        {
            float x = rng.Next(0, Width), y = rng.Next(fromY, toY);
            c.FillCircle(x, y, rng.Next(0.8f, 2.4f), Color.White.WithAlpha(rng.Next(0.35f, 0.95f)));
            if (i % 25 == 0) Sparkle(c, x, y, rng.Next(8, 13));
        }
    }

    static void Moon(PixelCanvas c, float x, float y, float r)
    {
        c.FillCircle(x, y, r * 1.6f, Paint.Radial(new Vector2(x, y), r * 1.6f, Color.FromHex(0xFFF4C8, 0.22f), Color.FromHex(0xFFF4C8, 0)));
        var size = (int)(r * 3);
        var moon = new Image(size, size);
        var mc = new PixelCanvas(moon);
        mc.FillCircle(size / 2f, size / 2f, r, Color.FromHex(0xFFF1B8));
        mc.Blend = BlendMode.Erase;
        mc.FillCircle(size / 2f + r * 0.45f, size / 2f - r * 0.26f, r * 0.86f, Color.White);
        c.DrawImage(moon, (int)(x - size / 2f), (int)(y - size / 2f));
    }

    // A floor from the horizon down, with seams running toward the back and lines across.
    static void Floor(PixelCanvas c, float from, Color far, Color near, Color seam, Color across)
    {
        c.FillRect(0, from, Width, Height - from, Paint.Linear(0, from, 0, Height, far, near));
        for (int i = -12; i <= 12; i++) c.DrawLine(960 + i * 70, from, 960 + i * 190, Height, 3, seam);
        for (float y = from + 30, gap = 30; y < Height; gap *= 1.35f, y += gap) c.DrawLine(0, y, Width, y, 2, across);
        c.FillRect(0, from - 6, Width, 14, ArtPalette.Darker(near, 0.45f));
        c.FillRect(0, from - 6, Width, 4, Color.White.WithAlpha(0.25f));
    }

    // A squashed glow on the floor.
    static void Pool(PixelCanvas c, float x, float y, float r, Color colour)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(1, 0.24f);
        c.FillCircle(0, 0, r, Paint.Radial(Vector2.Zero, r, colour, colour.WithAlpha(0)));
        c.Restore();
    }

    static void Sparkle(PixelCanvas c, float x, float y, float r)
    {
        c.Fill(ArrowArt.Star(x, y, 4, r, r * 0.22f, -90), Color.White.WithAlpha(0.9f));
        c.FillCircle(x, y, r * 0.9f, Color.White.WithAlpha(0.12f));
    }

    static void Cloud(PixelCanvas c, float x, float y, float s, Color col)
    {
        var p = new VectorPath();
        p.AddEllipse(x, y, 90 * s, 30 * s);
        p.AddCircle(x - 40 * s, y - 14 * s, 34 * s);
        p.AddCircle(x + 18 * s, y - 26 * s, 44 * s);
        p.AddCircle(x + 62 * s, y - 6 * s, 28 * s);
        c.Fill(p, col);
    }

    // Small fixed-seed generator so the same variant always renders the same picture.
    struct Rng(uint seed)
    {
        uint state = seed == 0 ? 1u : seed;

        public float Next(float min, float max)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return min + (max - min) * (state / (float)uint.MaxValue);
        }
    }
}
