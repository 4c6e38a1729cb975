using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Art;

/// <summary>Full-screen stage backdrops: sky, skyline, a wooden stage, two speakers and spotlights.</summary>
internal static class StageArt
{
    public const int Width = 1920, Height = 1080;
    const float Horizon = 700;

    enum Look { City, Sunset, Arcade, Rooftop }

    sealed record Theme(Color SkyTop, Color SkyMid, Color SkyLow, Color City, Color Window, Color FloorNear, Color FloorFar,
        Color Beam, bool Night, Look Look);

    static readonly Theme[] themes =
    {
        new(Color.FromHex(0x0A0A2E), Color.FromHex(0x2C1A63), Color.FromHex(0x7A2E8E), Color.FromHex(0x1B1240), Color.FromHex(0xFFD66B),
            Color.FromHex(0x6B3A2A), Color.FromHex(0x3A1F2E), Color.FromHex(0xBFE8FF), true, Look.City),
        new(Color.FromHex(0x3B2A8C), Color.FromHex(0xFF6F7F), Color.FromHex(0xFFB25C), Color.FromHex(0x4A2A6A), Color.FromHex(0xFFF0A8),
            Color.FromHex(0x1E6E7A), Color.FromHex(0x154050), Color.FromHex(0xFFE6B0), false, Look.Sunset),
        new(Color.FromHex(0x07021A), Color.FromHex(0x2A0B4F), Color.FromHex(0x5B1070), Color.FromHex(0x140726), Color.FromHex(0x3EF2FF),
            Color.FromHex(0x1A0A33), Color.FromHex(0x0B0418), Color.FromHex(0xFF4FD8), true, Look.Arcade),
        new(Color.FromHex(0x4FA8F0), Color.FromHex(0x9AD4FA), Color.FromHex(0xE4F4FF), Color.FromHex(0x8FB3D6), Color.FromHex(0xDDEBFA),
            Color.FromHex(0x8C8F99), Color.FromHex(0x5E616C), Color.FromHex(0xFFFFFF), false, Look.Rooftop),
    };

    public static int Variants => themes.Length;

    public static Image Background(int variant)
    {
        if ((uint)variant >= themes.Length) throw new ArgumentOutOfRangeException(nameof(variant), variant, $"stage variant must be 0..{themes.Length - 1}");
        var t = themes[variant];
        var img = new Image(Width, Height);
        var c = new PixelCanvas(img);
        var rng = new Rng(variant switch { 0 => 0x5EED1u, 1 => 0xBEA75u, 2 => 0xA4CADEu, _ => 0x2007u });

        c.FillRect(0, 0, Width, Horizon + 20, Paint.Linear(new Vector2(0, 0), new Vector2(0, Horizon + 20),
            new GradientStop(0, t.SkyTop), new GradientStop(0.6f, t.SkyMid), new GradientStop(1, t.SkyLow)));

        if (t.Look == Look.Arcade)
        {
            for (int i = 0; i < 60; i++)
                c.FillCircle(rng.Next(0, Width), rng.Next(0, Horizon - 200), rng.Next(0.8f, 2f), Color.White.WithAlpha(rng.Next(0.2f, 0.6f)));
            // two big neon rings behind the skyline
            c.FillRing(640, Horizon - 60, 330, 312, t.Window.WithAlpha(0.85f));
            c.FillRing(640, Horizon - 60, 360, 300, t.Window.WithAlpha(0.18f));
            c.FillRing(1320, Horizon - 120, 240, 224, t.Beam.WithAlpha(0.85f));
            c.FillRing(1320, Horizon - 120, 268, 210, t.Beam.WithAlpha(0.18f));
        }
        else if (t.Look == Look.Rooftop)
        {
            c.FillCircle(380, 190, 190, Paint.Radial(new Vector2(380, 190), 190, Color.FromHex(0xFFFBE0, 0.8f), Color.FromHex(0xFFFBE0, 0)));
            c.FillCircle(380, 190, 82, Color.FromHex(0xFFF6C2));
            for (int i = 0; i < 9; i++)
                Cloud(c, rng.Next(60, Width - 60), rng.Next(80, 460), rng.Next(0.6f, 1.5f), Color.White.WithAlpha(0.8f));
        }
        else if (t.Night)
        {
            for (int i = 0; i < 170; i++)
            {
                float x = rng.Next(0, Width), y = rng.Next(0, Horizon - 120);
                float r = rng.Next(0.8f, 2.6f);
                c.FillCircle(x, y, r, Color.White.WithAlpha(rng.Next(0.35f, 0.95f)));
            }
            for (int i = 0; i < 6; i++)
                Sparkle(c, rng.Next(100, Width - 100), rng.Next(40, 420), rng.Next(8, 14));
            // crescent moon: a disc with a second disc erased out of it, on its own layer
            c.FillCircle(1610, 170, 110, Paint.Radial(new Vector2(1610, 170), 110, Color.FromHex(0xFFF4C8, 0.22f), Color.FromHex(0xFFF4C8, 0)));
            var moon = new Image(220, 220);
            var mc = new PixelCanvas(moon);
            mc.FillCircle(110, 110, 70, Color.FromHex(0xFFF1B8));
            mc.Blend = BlendMode.Erase;
            mc.FillCircle(142, 92, 60, Color.White);
            c.DrawImage(moon, 1500, 60);
        }
        else
        {
            c.FillCircle(960, Horizon - 40, 260, Paint.Radial(new Vector2(960, Horizon - 40), 260,
                new GradientStop(0, Color.FromHex(0xFFF3B0, 0.9f)), new GradientStop(0.55f, Color.FromHex(0xFFC870, 0.55f)), new GradientStop(1, Color.FromHex(0xFF9A5A, 0))));
            c.FillCircle(960, Horizon - 40, 150, Color.FromHex(0xFFE88A));
            for (int i = 0; i < 7; i++)
                Cloud(c, rng.Next(60, Width - 60), rng.Next(90, 420), rng.Next(0.7f, 1.4f), Color.FromHex(0xFFD6C8, 0.55f));
        }

        // skyline
        float bx = -20;
        while (bx < Width)
        {
            float w = rng.Next(70, 170), h = rng.Next(90, 300);
            c.FillRect(bx, Horizon - h, w, h + 30, t.City);
            for (float wy = Horizon - h + 18; wy < Horizon - 14; wy += 30)
                for (float wx = bx + 14; wx < bx + w - 20; wx += 26)
                    if (rng.Next(0, 1) < 0.32f) c.FillRect(wx, wy, 12, 16, t.Window.WithAlpha(rng.Next(0.45f, 0.9f)));
            bx += w + rng.Next(0, 16);
        }

        // stage floor with planks (neon lines, roof tiles) running toward the back
        c.FillRect(0, Horizon, Width, Height - Horizon, Paint.Linear(0, Horizon, 0, Height, t.FloorFar, t.FloorNear));
        var seam = t.Look switch
        {
            Look.Arcade => t.Beam.WithAlpha(0.7f),
            Look.Rooftop => Color.White.WithAlpha(0.35f),
            _ => ArtPalette.Ink.WithAlpha(0.28f),
        };
        var across = t.Look == Look.Arcade ? t.Window.WithAlpha(0.6f) : t.Look == Look.Rooftop ? Color.White.WithAlpha(0.3f) : ArtPalette.Ink.WithAlpha(0.18f);
        for (int i = -12; i <= 12; i++)
        {
            float xFar = 960 + i * 70, xNear = 960 + i * 190;
            c.DrawLine(xFar, Horizon, xNear, Height, 3, seam);
        }
        for (float y = Horizon + 30, gap = 30; y < Height; gap *= 1.35f, y += gap)
            c.DrawLine(0, y, Width, y, 2, across);
        if (t.Look == Look.Rooftop)
        {
            // a railing along the roof's edge and a water tower
            for (float x = 10; x < Width; x += 60) c.FillRect(x, Horizon - 70, 8, 70, Color.FromHex(0x4A4D57));
            c.FillRect(0, Horizon - 78, Width, 12, Color.FromHex(0x3A3D46));
            c.FillRect(1460, Horizon - 330, 14, 260, Color.FromHex(0x5A4030));
            c.FillRect(1640, Horizon - 330, 14, 260, Color.FromHex(0x5A4030));
            c.FillRoundedRect(1420, Horizon - 520, 280, 210, 30, Color.FromHex(0x9A6A48));
            for (float y = Horizon - 500; y < Horizon - 320; y += 36) c.FillRect(1420, y, 280, 6, Color.FromHex(0x6E4A32));
            c.FillPolygon(new Vector2[] { new(1400, Horizon - 515), new(1560, Horizon - 600), new(1720, Horizon - 515) }, Color.FromHex(0x7A5238));
        }
        c.FillRect(0, Horizon - 6, Width, 14, ArtPalette.Darker(t.FloorNear, 0.45f));
        c.FillRect(0, Horizon - 6, Width, 4, Color.White.WithAlpha(0.25f));

        // spotlight pools and beams (none on the rooftop by day)
        float[] beamX = t.Look == Look.Rooftop ? Array.Empty<float>() : new float[] { 420, 960, 1500 };
        foreach (float x in beamX)
        {
            // a squashed circle so the glow fades out evenly to the ellipse's rim
            c.Save();
            c.Translate(x, 900);
            c.Scale(1, 0.24f);
            c.FillCircle(0, 0, 270, Paint.Radial(Vector2.Zero, 270, t.Beam.WithAlpha(0.4f), t.Beam.WithAlpha(0)));
            c.Restore();
        }
        foreach (float x in beamX)
        {
            var beam = new Vector2[] { new(x - 40 + (x - 960) * 0.3f, -10), new(x + 40 + (x - 960) * 0.3f, -10), new(x + 250, 900), new(x - 250, 900) };
            c.FillPolygon(beam, Paint.Linear(0, 0, 0, 900, t.Beam.WithAlpha(0.28f), t.Beam.WithAlpha(0.03f)));
        }
        // lamp housings along the top
        foreach (float x in beamX)
        {
            float lx = x + (x - 960) * 0.3f;
            c.FillRoundedRect(lx - 56, -20, 112, 52, 14, ArtPalette.Ink);
            c.FillEllipse(lx, 30, 44, 12, t.Beam);
        }
        if (t.Look != Look.Rooftop) c.FillRect(0, -4, Width, 18, ArtPalette.Ink);

        Speaker(c, 70, 420, 300, 480);
        Speaker(c, Width - 370, 420, 300, 480);
        return img;
    }

    static void Speaker(PixelCanvas c, float x, float y, float w, float h)
    {
        c.FillEllipse(x + w / 2, y + h + 4, w * 0.62f, 22, ArtPalette.Ink.WithAlpha(0.45f));
        c.FillRoundedRect(x, y, w, h, 22, ArtPalette.Ink);
        c.FillRoundedRect(x + 8, y + 8, w - 16, h - 16, 16, Paint.Linear(x, y, x + w, y + h, Color.FromHex(0x3B3553), Color.FromHex(0x1E1A2E)));
        Cone(c, x + w / 2, y + h * 0.27f, w * 0.26f);
        Cone(c, x + w / 2, y + h * 0.68f, w * 0.36f);
        for (int i = 0; i < 4; i++)
            c.FillCircle(x + 22 + (i % 2) * (w - 44), y + 22 + (i / 2) * (h - 44), 6, Color.FromHex(0x8A86A0));
    }

    static void Cone(PixelCanvas c, float cx, float cy, float r)
    {
        c.FillCircle(cx, cy, r, Color.FromHex(0x100D1C));
        c.FillRing(cx, cy, r, r - 8, Color.FromHex(0x6A6585));
        c.FillCircle(cx, cy, r * 0.72f, Paint.Radial(new Vector2(cx - r * 0.2f, cy - r * 0.2f), r, Color.FromHex(0x4A4566), Color.FromHex(0x15121F)));
        c.FillCircle(cx, cy, r * 0.26f, Paint.Radial(new Vector2(cx - r * 0.08f, cy - r * 0.08f), r * 0.3f, Color.FromHex(0x9A96B8), Color.FromHex(0x2A2640)));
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
