/*
 * Paints interface pictures in code instead of loading them. Each public method makes a new image,
 * wraps it in a canvas and paints from back to front, so a later shape covers the earlier ones;
 * nothing is cached here, and each call paints again. The badge, praise and countdown pictures
 * take an index that picks a word and its colours from paired tables, then hand the lettering to a
 * shared helper that shrinks it to a width limit.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Art;

/// <summary>Badges, words, icons and the plain shapes the interface stretches and tints.</summary>
internal static class UiArt
{
    /// <summary>
    /// Paired by index with badgeColors; the range check in DifficultyBadge must change with the
    /// length of both.
    /// </summary>
    static readonly string[] badgeWords = { "EASY", "NORMAL", "HARD" };
    static readonly Color[] badgeColors = { Color.FromHex(0x3CC35A), Color.FromHex(0xD63CC8), Color.FromHex(0xE8383D) };

    public static Image DifficultyBadge(int difficulty)
    {
        // The cast turns a negative number into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends before the tables are read.
        if ((uint)difficulty > 2) throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "difficulty must be 0 (Easy), 1 (Normal) or 2 (Hard)");
        var col = badgeColors[difficulty];
        var img = new Image(240, 80);
        var c = new PixelCanvas(img);
        // The corner radius is half the height (74 and 37), which makes the ends half circles. The
        // shadow reaches y 78 and the ink y 74, so a 4 px strip shows below.
        c.FillRoundedRect(2, 4, 236, 74, 37, ArtPalette.Ink.WithAlpha(0.35f));
        c.FillRoundedRect(2, 2, 236, 72, 36, ArtPalette.Ink);
        c.FillRoundedRect(6, 6, 228, 64, 32, Paint.Linear(0, 6, 0, 70, ArtPalette.Lighter(col, 0.3f), ArtPalette.Darker(col, 0.18f)));
        c.FillRoundedRect(22, 10, 196, 22, 11, Color.White.WithAlpha(0.22f));
        OutlinedText(c, badgeWords[difficulty], 120, 38, 34, 7, 5, Color.White, 196);
        return img;
    }

    static readonly string[] praiseWords = { "PERFECT!", "GREAT!", "NICE!" };
    static readonly (Color Top, Color Bottom)[] praiseColors =
    {
        (Color.FromHex(0xFFF07A), Color.FromHex(0xFF9A1F)),
        (Color.FromHex(0x9CF4FF), Color.FromHex(0x2A8CFF)),
        (Color.FromHex(0xD9FF8A), Color.FromHex(0x3CB83C)),
    };

    public static Image Praise(int rank)
    {
        if ((uint)rank > 2) throw new ArgumentOutOfRangeException(nameof(rank), rank, "praise must be 0 (Perfect), 1 (Great) or 2 (Nice)");
        var img = new Image(360, 110);
        var c = new PixelCanvas(img);
        var (top, bottom) = praiseColors[rank];
        BigWord(c, praiseWords[rank], 180, 55, 62, 340, top, bottom);
        return img;
    }

    static readonly string[] countdownWords = { "READY", "SET", "GO!" };
    static readonly (Color Top, Color Bottom)[] countdownColors =
    {
        (Color.FromHex(0x9CE7FF), Color.FromHex(0x3A7BFF)),
        (Color.FromHex(0xFFE27A), Color.FromHex(0xFF8A1F)),
        (Color.FromHex(0xFFA0C0), Color.FromHex(0xFF3C6E)),
    };

    public static Image Countdown(int step)
    {
        if ((uint)step > 2) throw new ArgumentOutOfRangeException(nameof(step), step, "countdown step must be 0 (Ready), 1 (Set) or 2 (Go)");
        var img = new Image(600, 220);
        var c = new PixelCanvas(img);
        var (top, bottom) = countdownColors[step];
        BigWord(c, countdownWords[step], 300, 110, 130, 560, top, bottom);
        return img;
    }

    // Chunky slanted word: drop shadow, dark outline, gradient face and a thin shine line.
    /// <summary>A round button's base: a soft shadow dropped under an ink disc; the face goes on top.</summary>
    internal static void RoundRim(PixelCanvas c, float cx, float cy, float r, float drop)
    {
        // The shadow must come first: the ink disc then hides all of it but a crescent at the
        // bottom, as thick as the drop.
        c.FillCircle(cx, cy + drop, r, ArtPalette.Ink.WithAlpha(0.35f));
        c.FillCircle(cx, cy, r, ArtPalette.Ink);
    }

    /// <summary>
    /// Expects a canvas with no transform or clip of its own, because it leaves the transform at
    /// identity and the clip reset. The slant is not part of the measured width, so maxWidth needs
    /// some margin inside the image.
    /// </summary>
    internal static void BigWord(PixelCanvas c, string word, float cx, float cy, float size, float maxWidth, Color top, Color bottom)
    {
        float thick = size * 0.2f;
        float outline = size * 0.16f;
        float w = StrokeFont.MeasureWidth(word, size, thick + 2 * outline, thick);
        if (w > maxWidth)
        {
            // One factor for all three keeps the proportions: a width of 425 against a limit of
            // 340 gives 0.8, and size 62 becomes 49.6.
            float k = maxWidth / w;
            size *= k;
            thick *= k;
            outline *= k;
        }
        // Moving the centre to the origin first makes the word lean about its own middle. At size
        // 130 the top, 65 px above the centre, shifts about 12 px right and the bottom as far
        // left.
        var skew = Matrix3x2.CreateTranslation(-cx, -cy) * new Matrix3x2(1, 0, ExactMathF.Tan(-0.18f), 1, 0, 0) * Matrix3x2.CreateTranslation(cx, cy);
        var path = new VectorPath();
        StrokeFont.AddText(path, word, cx, cy, size, thick + 2 * outline, TextAlign.Center, thick);
        var outer = new VectorPath().AddPath(path, skew);
        c.Translate(0, size * 0.06f);
        c.Fill(outer, ArtPalette.Ink.WithAlpha(0.4f));
        // Undoes the shadow's downward shift, so that outline and face land on the true centre.
        c.Transform = Matrix3x2.Identity;
        c.Fill(outer, ArtPalette.Ink);
        var face = new VectorPath();
        StrokeFont.AddText(face, word, cx, cy, size, thick, TextAlign.Center);
        var faceSkewed = new VectorPath().AddPath(face, skew);
        c.Fill(faceSkewed, Paint.Linear(new Vector2(0, cy - size / 2), new Vector2(0, cy + size / 2),
            new GradientStop(0, ArtPalette.Lighter(top, 0.3f)), new GradientStop(0.45f, top), new GradientStop(1, bottom)));
        // Keeps the shine band, a plain rectangle across the canvas, on the letter faces and off
        // the outline.
        c.ClipTo(faceSkewed);
        // Starts one stroke thickness higher to cover the stroke's overhang; the lower edge stays
        // at 0.22 of the size above the centre.
        c.FillRect(0, cy - size / 2 - thick, c.Width, size * 0.28f + thick, Color.White.WithAlpha(0.35f));
        c.ResetClip();
    }

    /// <summary>
    /// The ink pen is wider by the outline on both sides: 7 and 5 give a 17 px stroke under a 7 px
    /// one.
    /// </summary>
    static void OutlinedText(PixelCanvas c, string text, float cx, float cy, float size, float thick, float outline, Paint fill, float maxWidth)
    {
        float w = StrokeFont.MeasureWidth(text, size, thick + 2 * outline, thick);
        if (w > maxWidth)
        {
            float k = maxWidth / w;
            size *= k;
            thick *= k;
            outline *= k;
        }
        c.DrawText(text, cx, cy, size, thick + 2 * outline, ArtPalette.Ink, TextAlign.Center, thick);
        c.DrawText(text, cx, cy, size, thick, fill, TextAlign.Center);
    }

    public static Image PauseIcon()
    {
        var img = new Image(110, 110);
        var c = new PixelCanvas(img);
        RoundRim(c, 55, 55, 52, 2);
        c.FillCircle(55, 55, 46, Paint.Linear(0, 9, 0, 101, Color.FromHex(0x7A6CFF), Color.FromHex(0x4A33C8)));
        c.FillEllipse(55, 30, 30, 15, Color.White.WithAlpha(0.18f));
        c.FillRoundedRect(36, 32, 14, 46, 7, Color.White);
        c.FillRoundedRect(60, 32, 14, 46, 7, Color.White);
        return img;
    }

    /// <summary>64x64, white body with a grey rounded border; slice 24 px in from each edge.</summary>
    public static Image Panel()
    {
        var img = new Image(64, 64);
        var c = new PixelCanvas(img);
        // The inner radius is the outer one less the 4 px border (20 and 16), so the border keeps
        // its width round the corners.
        c.FillRoundedRect(0, 0, 64, 64, 20, Color.FromHex(0xC9CCDA));
        c.FillRoundedRect(4, 4, 56, 56, 16, Color.White);
        return img;
    }

    /// <summary>32x32 white rounded square; slice 14 px in from each edge.</summary>
    public static Image BarTrack()
    {
        var img = new Image(32, 32);
        // The radius equals the slice inset, so the corners stay whole and the middle 4 px
        // stretch.
        new PixelCanvas(img).FillRoundedRect(0, 0, 32, 32, 14, Color.White);
        return img;
    }

    public static Image WhiteSquare()
    {
        var img = new Image(8, 8);
        img.Clear(Color.White);
        return img;
    }

    public static Image WhiteCircle()
    {
        var img = new Image(64, 64);
        new PixelCanvas(img).FillCircle(32, 32, 32, Color.White);
        return img;
    }
}
