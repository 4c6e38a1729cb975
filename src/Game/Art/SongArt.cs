/*
 * Paints a song's icon and portraits from the colours and pattern name in its look. Icon builds
 * its own image layer by layer, while Portrait hands SingerArt a pair of backdrop colours and a
 * callback that adds the pattern. Both rely on DrawPattern, whose shapes scale with the size
 * passed in, so one set of patterns serves both pictures. No state is kept between calls and
 * nothing here is random.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Game.Catalogue;

namespace Game.Art;

/// <summary>Each song's own pictures, drawn from its look in the catalogue: the list icon and the four portraits.</summary>
public static class SongArt
{
    /// <summary>
    /// The border, corner radii and text sizes in Icon are fixed pixel figures, so a change here
    /// rescales the pattern but not those.
    /// </summary>
    public const int IconSize = 160;

    /// <summary>A rounded tile in the song's colours with its pattern and its initials.</summary>
    public static Image Icon(SongLook look, string title)
    {
        var img = new Image(IconSize, IconSize);
        var c = new PixelCanvas(img);
        const float s = IconSize;
        c.FillRoundedRect(0, 0, s, s, 30, ArtPalette.Ink);
        c.FillRoundedRect(5, 5, s - 10, s - 10, 26, Paint.Linear(0, 0, s, s, look.Colour, look.Accent));
        // Patterns overrun the tile (rays reach a full size from the centre), so this clip repeats
        // the inner rectangle to keep the ink border bare.
        c.ClipTo(new VectorPath().AddRoundedRect(5, 5, s - 10, s - 10, 26));
        DrawPattern(c, look.Pattern, s / 2, s / 2, s, Color.White.WithAlpha(0.22f));
        c.ResetClip();
        var initials = Initials(title);
        // The ink copy goes down first and the white one covers it; both must pick the same 58 or
        // 72 to line up.
        c.DrawText(initials, s / 2, s / 2 + 4, initials.Length > 1 ? 58 : 72, 22, ArtPalette.Ink, TextAlign.Center, 11);
        c.DrawText(initials, s / 2, s / 2 + 4, initials.Length > 1 ? 58 : 72, 11, Color.White, TextAlign.Center);
        return img;
    }

    /// <summary>A singer's portrait over the song's colours: the opponent on its colour, the player on its accent.</summary>
    public static Image Portrait(SingerKind kind, bool winning, SongLook look)
    {
        var (top, bottom) = kind == SingerKind.Player
            ? (ArtPalette.Lighter(look.Accent, 0.35f), ArtPalette.Darker(look.Accent, 0.2f))
            : (ArtPalette.Lighter(look.Colour, 0.35f), ArtPalette.Darker(look.Colour, 0.2f));
        return SingerArt.Portrait(kind, winning, (top, bottom), overlay: c =>
            DrawPattern(c, look.Pattern, SingerArt.PortraitSize / 2f, SingerArt.PortraitSize / 2f, SingerArt.PortraitSize, Color.White.WithAlpha(0.12f)));
    }

    internal static string Initials(string title)
    {
        // Dropping empty entries means each word has a first letter to index: "night  drive home"
        // gives "ND", "solo" gives "S", and a blank title gives "?".
        var words = title.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words.Length switch
        {
            0 => "?",
            1 => words[0][..1].ToUpperInvariant(),
            _ => string.Concat(words[0][0], words[1][0]).ToUpperInvariant(),
        };
    }

    static void DrawPattern(PixelCanvas c, string pattern, float cx, float cy, float size, Color ink)
    {
        float half = size / 2;
        switch (pattern)
        {
            case "rays":
                for (int i = 0; i < 12; i++)
                {
                    // Each ray is 13 degrees wide with a 17 degree gap, and its length of one full
                    // size passes the corners, which lie about 0.71 of a size away.
                    float a0 = i * 30 * MathF.PI / 180f, a1 = (i * 30 + 13) * MathF.PI / 180f;
                    c.FillPolygon([new(cx, cy), new(cx + size * MathF.Cos(a0), cy + size * MathF.Sin(a0)), new(cx + size * MathF.Cos(a1), cy + size * MathF.Sin(a1))], ink);
                }
                break;
            case "rings":
                for (float r = size * 0.12f; r < size; r += size * 0.14f) c.FillRing(cx, cy, r + size * 0.035f, r, ink);
                break;
            case "stripes":
                // Unlike the other patterns this ignores cx and assumes the area starts at x = 0,
                // as it does for both callers. Starting one size to the left fills the upper left
                // corner, since each line climbs rightward.
                for (float x = -size; x < size * 2; x += size * 0.16f) c.DrawLine(x, cy + half, x + size, cy - half, size * 0.05f, ink);
                break;
            case "dots":
                for (float y = cy - half; y <= cy + half; y += size * 0.14f)
                    for (float x = cx - half; x <= cx + half; x += size * 0.14f) c.FillCircle(x, y, size * 0.03f, ink);
                break;
            case "waves":
            case "zigzag":
            {
                bool smooth = pattern == "waves";
                for (float y = cy - half; y <= cy + half + size * 0.1f; y += size * 0.15f)
                {
                    var pts = new Vector2[17];
                    // Seventeen points make 16 segments, so the last lands on the right edge; the
                    // sine repeats every 8 points, giving two waves across.
                    for (int i = 0; i < pts.Length; i++)
                    {
                        float x = cx - half + i * size / 16f;
                        float off = smooth ? MathF.Sin(i * MathF.PI / 4) * size * 0.04f : (i % 2 == 0 ? -1 : 1) * size * 0.035f;
                        pts[i] = new Vector2(x, y + off);
                    }
                    c.DrawPolyline(pts, size * 0.03f, ink);
                }
                break;
            }
            case "grid":
                for (float t = -half; t <= half; t += size * 0.125f)
                {
                    c.DrawLine(cx + t, cy - half, cx + t, cy + half, size * 0.015f, ink);
                    c.DrawLine(cx - half, cy + t, cx + half, cy + t, size * 0.015f, ink);
                }
                break;
            case "stars":
                // Multiplying by 5 and 3 modulo 7 uses each column and row once: star 1 takes
                // column 5, row 3, at 0.77 and 0.48 of the size.
                for (int i = 0; i < 7; i++)
                {
                    // fixed places, so the picture is the same on every run
                    float x = cx - half + size * (0.12f + 0.13f * ((i * 5) % 7)), y = cy - half + size * (0.15f + 0.11f * ((i * 3) % 7));
                    Star(c, x, y, size * (0.05f + 0.012f * (i % 3)), ink);
                }
                break;
            default: // drops
                // Unrecognised pattern names also land here. Heights cycle through 0.2, 0.7 and
                // 0.45 of the size.
                for (int i = 0; i < 6; i++)
                {
                    float x = cx - half + size * (0.14f + 0.15f * i), y = cy - half + size * (0.2f + 0.5f * ((i * 2) % 3) / 2f);
                    c.FillCircle(x, y + size * 0.03f, size * 0.035f, ink);
                    c.FillPolygon([new(x - size * 0.034f, y + size * 0.025f), new(x, y - size * 0.05f), new(x + size * 0.034f, y + size * 0.025f)], ink);
                }
                break;
        }
    }

    static void Star(PixelCanvas c, float cx, float cy, float r, Color ink)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starting at -90 degrees points the first tip up, as y grows downward; odd points sit
            // at 0.45 of the radius to form the notches.
            float a = (i * 36 - 90) * MathF.PI / 180f, rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = new Vector2(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        c.FillPolygon(pts, ink);
    }
}
