/*
 * Draws the game's arrow, trail and burst pictures in code. Each drawing method makes a new image,
 * paints it from back to front through a PixelCanvas and returns it; nothing is cached, and the
 * methods can be called in any order. The lane pictures share one arrow outline, which ArrowPath
 * scales, turns and centres, so a change to that outline changes them all. The trails are nested
 * rounded rectangles, and the burst is built from circles and two stars.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Art;

/// <summary>Note heads, receptors, lane buttons, hold trails and the hit burst.</summary>
internal static class ArrowArt
{
    /// <summary>
    /// Side of the square lane pictures. Gradient points, the gloss and the pressed glow are
    /// written as plain numbers for 128, so they must change along with it.
    /// </summary>
    public const int Size = 128;

    // An upward arrow around (0,0) in a box of about 100 x 100 units.
    static readonly Vector2[] upArrow =
    {
        new(0, -47), new(45, -2), new(19, -2), new(19, 44), new(-19, 44), new(-19, -2), new(-45, -2),
    };

    // Screen rotation per lane so the up arrow points Left, Down, Up, Right.
    static float LaneAngle(int lane) => lane switch { 0 => -90, 1 => 180, 2 => 0, _ => 90 };

    /// <summary>
    /// Scales and turns around the outline's own (0,0), and only then moves it to the centre;
    /// moving first would swing the arrow out of the picture. For lane 0 at scale 1.08 the tip
    /// (0,-47) becomes (0,-50.76), turns to (-50.76,0) and lands at about (13,64), pointing left.
    /// </summary>
    static VectorPath ArrowPath(int lane, float scale, float cx = Size / 2f, float cy = Size / 2f)
    {
        // LaneAngle treats any number other than 0, 1 and 2 as Right, so the lane is checked
        // before it is used.
        ArtPalette.CheckLane(lane);
        var m = Matrix3x2.CreateScale(scale) * ExactMathF.Rotation(LaneAngle(lane) * MathF.PI / 180f) * Matrix3x2.CreateTranslation(cx, cy);
        var local = new VectorPath();
        local.AddPolygon(upArrow);
        return new VectorPath().AddPath(local, m);
    }

    public static Image NoteHead(int lane)
    {
        var color = ArtPalette.Lane(lane);
        var img = new Image(Size, Size);
        var c = new PixelCanvas(img);
        var arrow = ArrowPath(lane, 1.08f);

        // soft shadow, outline, body with light from the top-left, then a gloss clipped to the body
        c.Translate(3, 5);
        c.StrokePath(arrow, 14, ArtPalette.Ink.WithAlpha(0.35f));
        // Undoes the shadow's shift; otherwise the layers that follow would be moved by (3,5) too.
        c.Transform = Matrix3x2.Identity;
        // Stroked before the body is filled, so the body covers the inner half of the line and
        // keeps its full size.
        c.StrokePath(arrow, 14, ArtPalette.Ink);
        // The gradient is fixed to the picture while the path is already turned, so the light
        // falls from the same side in all four lanes.
        c.Fill(arrow, Paint.Linear(new Vector2(20, 14), new Vector2(104, 116),
            new GradientStop(0, ArtPalette.Lighter(color, 0.35f)), new GradientStop(0.55f, color), new GradientStop(1, ArtPalette.Darker(color, 0.22f))));
        // The gloss ellipse is larger than the part of the arrow it lights; without the clip it
        // would spill on to the transparent background.
        c.ClipTo(arrow);
        c.FillEllipse(44, 36, 46, 30, Color.White.WithAlpha(0.32f));
        c.ResetClip();
        c.StrokePath(ArrowPath(lane, 0.78f), 4, Color.White.WithAlpha(0.35f));
        return img;
    }

    /// <summary>
    /// The opponent's note: smaller than the player's and one look for every lane, the opponent's
    /// dark violet in a light rim. The body stands out of a light stage and the rim out of a dark one,
    /// so it shows over any backdrop, and without lane colour or gloss it never reads as a note to press.
    /// </summary>
    public static Image OpponentNoteHead(int lane)
    {
        var img = new Image(Size, Size);
        var c = new PixelCanvas(img);
        var arrow = ArrowPath(lane, 0.72f);
        // Two strokes on one path, the wider first: 12 under 8 leaves 2 units of ink showing
        // outside the rim.
        c.StrokePath(arrow, 12, ArtPalette.Ink);
        c.StrokePath(arrow, 8, ArtPalette.OpponentRim);
        c.Fill(ArrowPath(lane, 0.6f), ArtPalette.OpponentBody);
        return img;
    }

    public static Image Receptor(int lane)
    {
        var img = new Image(Size, Size);
        var c = new PixelCanvas(img);
        var arrow = ArrowPath(lane, 1.08f);
        // A faint fill, so the stage stays visible through the middle of the receptor.
        c.Fill(arrow, ArtPalette.Ink.WithAlpha(0.28f));
        c.StrokePath(arrow, 16, ArtPalette.Ink.WithAlpha(0.9f));
        c.StrokePath(arrow, 8, ArtPalette.Receptor);
        return img;
    }

    /// <summary>
    /// At rest it is drawn like the receptor with a touch of lane colour; pressed, it is a filled,
    /// glowing arrow. The pressed arrow is also smaller, 1.0 against 1.08, so the button seems to
    /// sink.
    /// </summary>
    public static Image LaneButton(int lane, bool pressed)
    {
        var color = ArtPalette.Lane(lane);
        var img = new Image(Size, Size);
        var c = new PixelCanvas(img);
        var arrow = ArrowPath(lane, pressed ? 1.0f : 1.08f);
        if (!pressed)
        {
            c.Fill(arrow, ArtPalette.Ink.WithAlpha(0.28f));
            c.StrokePath(arrow, 16, ArtPalette.Ink.WithAlpha(0.9f));
            c.StrokePath(arrow, 8, ArtPalette.Mix(ArtPalette.Receptor, color, 0.3f));
            c.StrokePath(ArrowPath(lane, 0.82f), 3, color.WithAlpha(0.55f));
            return img;
        }
        // The glow reaches the picture's edges (radius 64 of 128) and so must fade to zero alpha
        // there, or its rim would show.
        c.FillCircle(64, 64, 64, Paint.Radial(new Vector2(64, 64), 64,
            new GradientStop(0, ArtPalette.Lighter(color, 0.5f).WithAlpha(0.75f)), new GradientStop(0.6f, color.WithAlpha(0.35f)), new GradientStop(1, color.WithAlpha(0))));
        c.StrokePath(arrow, 14, ArtPalette.Darker(color, 0.55f));
        c.Fill(arrow, Paint.Linear(new Vector2(24, 18), new Vector2(104, 112),
            new GradientStop(0, ArtPalette.Lighter(color, 0.75f)), new GradientStop(1, ArtPalette.Lighter(color, 0.2f))));
        c.StrokePath(ArrowPath(lane, 0.72f), 4, Color.White.WithAlpha(0.7f));
        return img;
    }

    public const int TrailWidth = 32, TrailHeight = 128;

    public static Image Trail(int lane)
    {
        var color = ArtPalette.Lane(lane);
        var img = new Image(TrailWidth, TrailHeight);
        var c = new PixelCanvas(img);
        // The radius of 14 is half the width of 28, which makes the ends half circles. The
        // coloured bar sits 3 units further in on each side, with radius 11 for its width of 22.
        c.FillRoundedRect(2, 1, 28, 126, 14, ArtPalette.Ink.WithAlpha(0.6f));
        c.FillRoundedRect(5, 4, 22, 120, 11, Paint.Linear(new Vector2(5, 0), new Vector2(27, 0),
            new GradientStop(0, ArtPalette.Darker(color, 0.1f).WithAlpha(0.85f)), new GradientStop(0.4f, ArtPalette.Lighter(color, 0.3f).WithAlpha(0.85f)),
            new GradientStop(1, ArtPalette.Darker(color, 0.15f).WithAlpha(0.85f))));
        c.FillRoundedRect(10, 10, 5, 108, 2.5f, Color.White.WithAlpha(0.35f));
        return img;
    }

    /// <summary>The opponent's hold trail: narrower than the player's, in the opponent's two colours.</summary>
    public static Image OpponentTrail()
    {
        var img = new Image(TrailWidth, TrailHeight);
        var c = new PixelCanvas(img);
        // The three bars share the centre line x = 16 and, as in Trail, each radius is half the
        // bar's width.
        c.FillRoundedRect(7, 1, 18, 126, 9, ArtPalette.Ink);
        c.FillRoundedRect(9, 3, 14, 122, 7, ArtPalette.OpponentRim);
        c.FillRoundedRect(12, 6, 8, 116, 4, ArtPalette.OpponentBody);
        return img;
    }

    public const int BurstSize = 192;

    public static Image HitBurst()
    {
        var img = new Image(BurstSize, BurstSize);
        var c = new PixelCanvas(img);
        const float cx = 96, cy = 96;
        c.FillCircle(cx, cy, 92, Paint.Radial(new Vector2(cx, cy), 92,
            new GradientStop(0, Color.FromHex(0xFFF6B0, 0.7f)), new GradientStop(0.5f, Color.FromHex(0xFFD23F, 0.3f)), new GradientStop(1, Color.FromHex(0xFFB323, 0))));
        // Ten rays, the first straight up, because -90 degrees points up where y grows downwards.
        var star = Star(cx, cy, 10, 90, 34, -90);
        c.Fill(star, Paint.Radial(new Vector2(cx, cy), 90,
            new GradientStop(0, Color.White), new GradientStop(0.45f, Color.FromHex(0xFFF1A0)), new GradientStop(1, Color.FromHex(0xFFC83A, 0.9f))));
        // Rays are 36 degrees apart, so starting 18 degrees later puts the small star's rays
        // midway between the large one's.
        var inner = Star(cx, cy, 10, 56, 26, -72);
        c.Fill(inner, Color.White.WithAlpha(0.9f));
        c.FillRing(cx, cy, 70, 64, Color.White.WithAlpha(0.5f));
        c.FillCircle(cx, cy, 24, Color.White);
        // sparkles between the rays
        for (int i = 0; i < 6; i++)
        {
            float a = (i * 60 + 15) * MathF.PI / 180f;
            // Distance alternates between 78 and 86 while the dot's radius runs through 4, 5 and
            // 6, so no two of the six match. The furthest reaches 86 + 6 = 92, the glow's own
            // radius and still inside the picture's 96.
            float r = 78 + (i % 2) * 8;
            c.FillCircle(cx + r * ExactMathF.Cos(a), cy + r * ExactMathF.Sin(a), 4 + (i % 3), Color.White.WithAlpha(0.9f));
        }
        return img;
    }

    /// <summary>
    /// Places points * 2 corners evenly around the centre, alternating between the outer and inner
    /// radius. With 10 points the corners are 18 degrees apart: from -90, corner 0 is a tip at the
    /// top and corner 1 a notch at -72.
    /// </summary>
    internal static VectorPath Star(float cx, float cy, int points, float outer, float inner, float startDeg)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (startDeg + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * ExactMathF.Cos(a), cy + r * ExactMathF.Sin(a));
        }
        return new VectorPath().AddPolygon(pts);
    }
}
