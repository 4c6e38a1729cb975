/*
 * Draws the menu's pictures in code: each public method makes a fresh transparent-backed image,
 * paints shapes on it through a canvas and hands it to the caller. Later shapes cover earlier
 * ones, so the order of the fill calls matters: dark outline first, then the coloured face, then
 * highlights and symbols. Nothing is kept between calls apart from the constant row colours;
 * GameArt forwards to these methods and GameSprites caches what they return. Positions are pixels
 * with y growing downward, and the wheel, cog and stars get their corners from the polar helpers
 * at the end.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Art;

/// <summary>The menu's pictures: song-row backgrounds, tab, check mark, the scene buttons' icons,
/// difficulty arrows, badges and the title.</summary>
internal static class MenuArt
{
    /// <summary>
    /// Must equal the number of entries in rowColours: the range check in RowBackground relies on
    /// it, and GameArt.Sprites draws one row for each variant below it.
    /// </summary>
    public const int RowVariants = 4;

    static readonly (Color Top, Color Bottom, Color Stripe)[] rowColours =
    {
        (Color.FromHex(0x5B3FD0), Color.FromHex(0x2E1F78), Color.FromHex(0x7E66F0)),
        (Color.FromHex(0xC8367A), Color.FromHex(0x6A1648), Color.FromHex(0xE85E9C)),
        (Color.FromHex(0x1F8FB8), Color.FromHex(0x114A6E), Color.FromHex(0x48B8DC)),
        (Color.FromHex(0xD8772A), Color.FromHex(0x7A3612), Color.FromHex(0xF29A4C)),
    };

    /// <summary>A song row's card, 750x150 (drawn at half the row's size): a gradient, slanted light
    /// stripes on the right where the buttons sit, and a dark rim.</summary>
    public static Image RowBackground(int variant)
    {
        // The cast turns a negative variant into a huge number, so one comparison rejects both
        // ends of the range.
        if ((uint)variant >= RowVariants) throw new ArgumentOutOfRangeException(nameof(variant), variant, "row backgrounds are 0 to 3");
        var (top, bottom, stripe) = rowColours[variant];
        var img = new Image(750, 150);
        var c = new PixelCanvas(img);
        // The shadow reaches y 150 and the ink card stops at 146, so 4 px of shadow show below it.
        // The face is inset by 4 px all round, with its corner radius cut from 28 to 24 to keep
        // the rim even at the corners.
        c.FillRoundedRect(0, 3, 750, 147, 28, ArtPalette.Ink.WithAlpha(0.45f));
        c.FillRoundedRect(0, 0, 750, 146, 28, ArtPalette.Ink);
        var face = new VectorPath().AddRoundedRect(4, 4, 742, 138, 24);
        c.Fill(face, Paint.Linear(0, 4, 0, 142, top, bottom));
        // Keeps the stripes and the highlight off the dark rim. The last stripe starts at x 742
        // and leans out to 814, past the image itself.
        c.ClipTo(face);
        for (var i = 0; i < 7; i++)
        {
            float x = 430 + i * 52;
            c.FillPolygon([new(x, 142), new(x + 22, 142), new(x + 72, 4), new(x + 50, 4)], stripe.WithAlpha(0.22f));
        }
        c.FillRect(0, 4, 750, 34, Color.White.WithAlpha(0.08f));
        c.ResetClip();
        return img;
    }

    /// <summary>A round tick in a disc, 72x72.</summary>
    public static Image CheckMark()
    {
        var img = new Image(72, 72);
        var c = new PixelCanvas(img);
        UiArt.RoundRim(c, 36, 36, 33, 2);
        c.FillCircle(36, 36, 28, Paint.Linear(0, 8, 0, 64, Color.FromHex(0x7CF08A), Color.FromHex(0x2FA544)));
        c.DrawPolyline([new(22, 37), new(32, 47), new(51, 26)], 8, Color.White);
        return img;
    }

    /// <summary>A round button face with a drawn icon, 128x128.</summary>
    public static Image Icon(MenuIcon icon)
    {
        var img = new Image(128, 128);
        var c = new PixelCanvas(img);
        // Featured has no arm of its own here or in the switch below, so a value newly added to
        // MenuIcon would silently get its purple face and note.
        var (top, bottom) = icon switch
        {
            MenuIcon.Gift => (Color.FromHex(0xFF7A9C), Color.FromHex(0xC8285A)),
            MenuIcon.Wheel => (Color.FromHex(0xFFD860), Color.FromHex(0xE08A12)),
            MenuIcon.Star => (Color.FromHex(0x7FD8FF), Color.FromHex(0x2A78E0)),
            MenuIcon.Settings => (Color.FromHex(0x9FE0B4), Color.FromHex(0x2C8C6A)),
            _ => (Color.FromHex(0xB48CFF), Color.FromHex(0x6A3CD8)),
        };
        UiArt.RoundRim(c, 64, 64, 60, 3);
        c.FillCircle(64, 64, 54, Paint.Linear(0, 10, 0, 118, ArtPalette.Lighter(top, 0.2f), bottom));
        c.FillEllipse(64, 34, 34, 14, Color.White.WithAlpha(0.2f));
        switch (icon)
        {
            case MenuIcon.Gift:
                c.FillRoundedRect(34, 56, 60, 40, 6, Color.White);
                c.FillRoundedRect(30, 44, 68, 16, 5, Color.White);
                c.FillRect(59, 44, 10, 52, Color.FromHex(0xC8285A));
                c.FillEllipse(52, 38, 11, 7, Color.White);
                c.FillEllipse(76, 38, 11, 7, Color.White);
                break;
            case MenuIcon.Wheel:
                c.FillCircle(64, 64, 34, Color.White);
                for (var k = 0; k < 8; k++)
                {
                    // Paints four of the eight 45-degree sectors and leaves the white disc showing
                    // between them. The extra corner halfway along each sector makes its outer
                    // edge follow the circle more closely.
                    if (k % 2 == 1) continue;
                    var a0 = k * MathF.PI / 4f;
                    var a1 = a0 + MathF.PI / 4f;
                    c.FillPolygon([new(64, 64), Polar(64, 64, 30, a0), Polar(64, 64, 30, (a0 + a1) / 2), Polar(64, 64, 30, a1)], Color.FromHex(0xE08A12));
                }
                c.FillCircle(64, 64, 7, ArtPalette.Ink);
                c.FillPolygon([new(56, 22), new(72, 22), new(64, 36)], ArtPalette.Ink);
                break;
            case MenuIcon.Star:
                c.FillPolygon(StarPoints(64, 66, 34, 15), Color.White);
                break;
            case MenuIcon.Settings:
                // A cog: eight teeth round a ring, with a hole in the middle.
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    // Each tooth is rooted at radius 24, under the disc of radius 28 drawn next,
                    // so no gap shows; the part from 28 to 38 sticks out.
                    c.FillPolygon([Polar(64, 64, 24, a - 0.3f), Polar(64, 64, 38, a - 0.2f), Polar(64, 64, 38, a + 0.2f), Polar(64, 64, 24, a + 0.3f)], Color.White);
                }
                c.FillCircle(64, 64, 28, Color.White);
                // The hole is painted, not cut out, in the bottom colour of this icon's face;
                // change the two together.
                c.FillCircle(64, 64, 11, Color.FromHex(0x2C8C6A));
                break;
            default:
                // An eighth note with a spark: the featured song.
                c.FillEllipse(54, 82, 14, 11, Color.White);
                c.FillRect(62, 36, 8, 47, Color.White);
                c.DrawLine(66, 38, 86, 52, 8, Color.White);
                c.FillPolygon(StarPoints(92, 34, 12, 5), Color.FromHex(0xFFE27A));
                break;
        }
        return img;
    }

    /// <summary>A triangle pointing left (or right), 72x72: the difficulty steps.</summary>
    public static Image Arrow(bool right)
    {
        var img = new Image(72, 72);
        var c = new PixelCanvas(img);
        Vector2[] tri = right ? [new(20, 10), new(62, 36), new(20, 62)] : [new(52, 10), new(10, 36), new(52, 62)];
        var shadow = new Vector2[3];
        for (var i = 0; i < 3; i++) shadow[i] = tri[i] + new Vector2(0, 3);
        c.FillPolygon(shadow, ArtPalette.Ink.WithAlpha(0.4f));
        c.FillPolygon(tri, ArtPalette.Ink);
        var inner = new Vector2[3];
        var centre = (tri[0] + tri[1] + tri[2]) / 3f;
        // Pulls each corner towards the centroid, leaving an ink rim about 4 px wide. For the
        // right arrow the centroid is (34, 36), so the tip moves from x 62 to about 54.
        for (var i = 0; i < 3; i++) inner[i] = centre + (tri[i] - centre) * 0.72f;
        c.FillPolygon(inner, Color.White);
        return img;
    }

    /// <summary>The red notification dot with an exclamation mark, 48x48.</summary>
    public static Image Badge()
    {
        var img = new Image(48, 48);
        var c = new PixelCanvas(img);
        c.FillCircle(24, 24, 23, ArtPalette.Ink);
        c.FillCircle(24, 24, 19, Paint.Linear(0, 5, 0, 43, Color.FromHex(0xFF6A5A), Color.FromHex(0xD81E2C)));
        c.FillRoundedRect(21, 11, 6, 17, 3, Color.White);
        c.FillCircle(24, 35, 3.5f, Color.White);
        return img;
    }

    /// <summary>The game's name as a big slanted word, 1000x220.</summary>
    public static Image Title()
    {
        var img = new Image(1000, 220);
        UiArt.BigWord(new PixelCanvas(img), "BEATBOUT", 500, 110, 150, 940, Color.FromHex(0xFFE27A), Color.FromHex(0xFF6A3D));
        return img;
    }

    /// <summary>
    /// Angle 0 points right and, as y grows downward, larger angles turn clockwise: a quarter turn
    /// at radius 30 from (64, 64) gives (64, 94).
    /// </summary>
    static Vector2 Polar(float cx, float cy, float r, float angle) =>
        new(cx + r * (float)ExactMath.Cos(angle), cy + r * (float)ExactMath.Sin(angle));

    /// <summary>
    /// Ten corners 36 degrees apart, alternately on the outer and inner radius, listed in outline
    /// order from the top point.
    /// </summary>
    static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
            pts[i] = Polar(cx, cy, i % 2 == 0 ? outer : inner, -MathF.PI / 2f + i * MathF.PI / 5f);
        return pts;
    }
}

/// <summary>The menu's round buttons.</summary>
public enum MenuIcon { Gift, Wheel, Star, Featured, Settings }
