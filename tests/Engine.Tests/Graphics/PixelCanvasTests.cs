/*
 * Draws shapes, gradients, clips and text into small in-memory images through PixelCanvas, then
 * checks single pixels against coverage worked out by hand. Each test builds its own Image, and
 * the canvas writes straight into it, so results are read from the image and not from the canvas.
 * Alpha and Px index the raw bytes, while DistanceToSegment and InkBounds supply the independent
 * geometry for the stroke and text tests. Expected values are mostly narrow ranges, since
 * anti-aliased coverage is rounded to a byte; exact values are kept for pixels that are wholly
 * covered, wholly clear or clamped.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public class PixelCanvasTests
{
    /// <summary>
    /// Pixels are stored row by row, four bytes each in the order R, G, B, A, so alpha sits at
    /// offset 3. Nothing checks x: a value past the width reads from the next row.
    /// </summary>
    static int Alpha(Image img, int x, int y) => img.Pixels[(y * img.Width + x) * 4 + 3];

    static (int R, int G, int B, int A) Px(Image img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2], img.Pixels[i + 3]);
    }

    [Fact]
    public void Edge_pixels_get_the_fraction_of_their_area_that_is_covered()
    {
        var img = new Image(32, 16);
        new PixelCanvas(img).FillRect(10.5f, 4.25f, 9.5f, 8, Color.White); // x 10.5..20, y 4.25..12.25
        // Expected alpha is covered width times covered height times 255. Column 10 is half
        // covered (127.5), row 4 runs from 4.25 to 5 (191.25), row 12 from 12 to 12.25 (63.75),
        // and the corner gets 0.5 * 0.75 * 255 = 95.6.
        Assert.Equal(0, Alpha(img, 9, 8));
        Assert.InRange(Alpha(img, 10, 8), 126, 129);   // half
        Assert.Equal(255, Alpha(img, 15, 8));
        Assert.Equal(0, Alpha(img, 20, 8));            // right edge falls exactly on a pixel boundary
        Assert.InRange(Alpha(img, 15, 4), 189, 193);   // three quarters
        Assert.InRange(Alpha(img, 15, 12), 62, 66);    // one quarter
        Assert.InRange(Alpha(img, 10, 4), 93, 98);     // corner: half of three quarters
    }

    [Fact]
    public void A_circle_covers_its_area_and_is_symmetric()
    {
        var img = new Image(64, 64);
        new PixelCanvas(img).FillCircle(32, 32, 20.3f, Color.White);
        // Summing fractional alpha gives the painted area in pixels, which must match pi * r * r
        // (about 1294.6) within half a percent. This catches edge coverage that is biased even
        // when single pixels look plausible.
        double sum = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) sum += Alpha(img, x, y) / 255.0;
        Assert.InRange(sum / (Math.PI * 20.3 * 20.3), 0.995, 1.005);
        for (int i = 0; i < 64; i++)
        {
            // The centre lies at 32, the boundary between pixels 31 and 32, so pixel i mirrors
            // pixel 63 - i. One row and one column are compared, with 2 levels of rounding
            // allowed.
            Assert.InRange(Alpha(img, i, 20) - Alpha(img, 63 - i, 20), -2, 2);
            Assert.InRange(Alpha(img, 20, i) - Alpha(img, 20, 63 - i), -2, 2);
        }
    }

    [Fact]
    public void Over_blends_in_straight_alpha()
    {
        var img = new Image(2, 1);
        img.SetRgba(0, 0, 0x0000FFFF); // opaque blue
        var c = new PixelCanvas(img);
        c.FillRect(0, 0, 2, 1, Color.FromBytes(255, 0, 0, 128));
        // Source alpha is 128/255 = 0.502, so red becomes 128 and the blue underneath keeps 127,
        // while the opaque backdrop stays opaque.
        Assert.Equal((128, 0, 127, 255), Px(img, 0, 0));
        // on a clear pixel the colour stays red; only alpha says "half"
        Assert.Equal((255, 0, 0, 128), Px(img, 1, 0));
        // a second half layer: alpha 1 - 0.5*0.5
        c.FillRect(1, 0, 1, 1, Color.FromBytes(0, 0, 255, 128));
        // Alpha is 1 - 0.498 * 0.498 = 0.752, or 192. Red keeps 0.502 * 0.498 / 0.752 = 0.33 of
        // the colour (85) and blue gets the other 0.67 (170); without the division by the result
        // alpha both would come out too dark.
        var p = Px(img, 1, 0);
        Assert.InRange(p.A, 190, 193);
        Assert.InRange(p.R, 83, 87);   // red weight 0.5*0.5 / 0.75
        Assert.InRange(p.B, 168, 172);
    }

    [Fact]
    public void Overlapping_pieces_of_one_shape_blend_once()
    {
        // A stroked zig-zag has overlapping quads and joins; drawn at half alpha it must still be half everywhere.
        var img = new Image(64, 64);
        var c = new PixelCanvas(img);
        var pts = new Vector2[] { new(8, 8), new(56, 20), new(10, 34), new(54, 56) };
        c.DrawPolyline(pts, 9, Color.White.WithAlpha(0.5f));
        // every pixel well inside the stroke (joins included) is covered once, every pixel well outside not at all
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Distance is taken from the pixel centre. The stroke reaches 4.5 px from the line
                // and a pixel's corner is 0.71 px from its centre, so below 3.5 a pixel is fully
                // covered and above 5.5 it is untouched. The band between them holds partly
                // covered edges and is skipped here. A long mitred tip at a sharp join would break
                // the outer limit.
                var q = new Vector2(x + 0.5f, y + 0.5f);
                float d = float.MaxValue;
                for (int s = 0; s + 1 < pts.Length; s++) d = MathF.Min(d, DistanceToSegment(q, pts[s], pts[s + 1]));
                if (d < 3.5f) Assert.InRange(Alpha(img, x, y), 126, 129);
                if (d > 5.5f) Assert.Equal(0, Alpha(img, x, y));
            }
        // The maximum also covers the edge band skipped above. Two overlapping pieces blended
        // separately at half alpha would give 1 - 0.5 * 0.5 = 0.75, about 191, and fail.
        int max = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) max = Math.Max(max, Alpha(img, x, y));
        Assert.InRange(max, 126, 129);
        Assert.InRange(Alpha(img, 56, 20), 126, 129); // at the sharp join
        Assert.InRange(Alpha(img, 8, 8), 126, 129);   // at the cap
    }

    [Fact]
    public void Fill_rules_differ_on_a_nested_contour()
    {
        var p = new VectorPath().AddRect(4, 4, 24, 24).AddRect(10, 10, 12, 12); // same winding
        var nonZero = new Image(32, 32);
        new PixelCanvas(nonZero).Fill(p, Color.White, FillRule.NonZero);
        var evenOdd = new Image(32, 32);
        new PixelCanvas(evenOdd).Fill(p, Color.White, FillRule.EvenOdd);
        // Pixel (16,16) lies inside both rectangles, so its winding number is 2: not zero, hence
        // filled, but even, hence a hole. Pixel (6,16) lies inside the outer one alone and counts
        // 1.
        Assert.Equal(255, Alpha(nonZero, 16, 16));
        Assert.Equal(0, Alpha(evenOdd, 16, 16));
        Assert.Equal(255, Alpha(evenOdd, 6, 16));

        // a ring's inner contour is wound backwards, so it is a hole under either rule
        var ring = new Image(32, 32);
        new PixelCanvas(ring).FillRing(16, 16, 14, 8, Color.White);
        Assert.Equal(0, Alpha(ring, 16, 16));
        // This pixel's centre is about 11.5 px from the ring's centre, between the radii 8 and 14.
        Assert.Equal(255, Alpha(ring, 16, 4));
    }

    [Fact]
    public void Self_intersecting_star_follows_the_rule()
    {
        // five-point star drawn as one pentagram: the centre pentagon winds twice
        var pts = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            // Steps of 144 degrees are two fifths of a turn, so each edge skips a vertex and the
            // outline crosses itself. Starting at -90 puts the first point at the top, because y
            // grows downward.
            float a = (-90 + i * 144) * MathF.PI / 180f;
            pts[i] = new Vector2(32 + 28 * MathF.Cos(a), 32 + 28 * MathF.Sin(a));
        }
        var nz = new Image(64, 64);
        new PixelCanvas(nz).FillPolygon(pts, Color.White, FillRule.NonZero);
        var eo = new Image(64, 64);
        new PixelCanvas(eo).FillPolygon(pts, Color.White, FillRule.EvenOdd);
        Assert.Equal(255, Alpha(nz, 32, 34));
        Assert.Equal(0, Alpha(eo, 32, 34));
        Assert.Equal(255, Alpha(eo, 32, 10)); // inside the top point
    }

    [Fact]
    public void Gradients_run_between_their_points_and_clamp_outside()
    {
        var img = new Image(256, 4);
        var c = new PixelCanvas(img);
        c.FillRect(0, 0, 256, 4, Paint.Linear(64, 0, 192, 0, Color.Black, Color.White));
        // Pixel 10 lies before the start at x = 64 and pixel 250 past the end at 192, so both take
        // the end colours. Pixel 128 is sampled near its centre: (128.5 - 64) / 128 = 0.504, about
        // 128.
        Assert.Equal(0, Px(img, 10, 1).R);
        Assert.Equal(255, Px(img, 250, 1).R);
        Assert.InRange(Px(img, 128, 1).R, 126, 130);
        for (int x = 1; x < 256; x++) Assert.True(Px(img, x, 1).R >= Px(img, x - 1, 1).R, $"not monotonic at {x}");

        var rad = new Image(64, 64);
        new PixelCanvas(rad).FillRect(0, 0, 64, 64, Paint.Radial(32, 32, 30, Color.White, Color.Black));
        Assert.True(Px(rad, 32, 32).R > 245);
        // These two pixels mirror each other across the diagonal and are equally far from the
        // centre, so a radial gradient must give them the same shade. Pixel (1,1) below is about
        // 43 px out, past the radius of 30, and clamps to the end colour.
        Assert.InRange(Px(rad, 47, 32).R - Px(rad, 32, 47).R, -2, 2);
        Assert.Equal(0, Px(rad, 1, 1).R);
    }

    [Fact]
    public void Gradient_fading_to_clear_keeps_its_colour()
    {
        // a fade from red to fully transparent black must not turn brown on the way
        var img = new Image(100, 1);
        new PixelCanvas(img).FillRect(0, 0, 100, 1, Paint.Linear(0, 0, 100, 0, Color.Red, new Color(0, 0, 0, 0)));
        // Halfway, alpha is about 126 but red must still be 255, which needs the stops mixed with
        // their alpha as weight. Mixing the straight channels would also halve red.
        var mid = Px(img, 50, 0);
        Assert.Equal(255, mid.R);
        Assert.InRange(mid.A, 120, 135);
    }

    [Fact]
    public void Transform_moves_and_rotates_shapes_and_their_gradients()
    {
        var img = new Image(40, 40);
        var c = new PixelCanvas(img);
        // Order matters: the rotation applies inside the translated space, so it turns about
        // (20,20). The bar's local x 4..16 and y -2..2 land on image y 24..36 and x 18..22.
        c.Translate(20, 20);
        c.Rotate(90); // x axis now points down
        c.FillRect(4, -2, 12, 4, Paint.Linear(4, 0, 16, 0, Color.Black, Color.White));
        Assert.Equal(0, Alpha(img, 28, 20));          // nothing to the right any more
        Assert.Equal(255, Alpha(img, 20, 30));        // the bar hangs below the origin
        Assert.True(Px(img, 20, 26).R < Px(img, 20, 34).R); // and darkens toward the origin
    }

    [Fact]
    public void Clip_limits_drawing_and_erase_cuts_holes()
    {
        var img = new Image(32, 32);
        var c = new PixelCanvas(img);
        c.ClipTo(new VectorPath().AddRect(0, 0, 16, 32));
        c.FillRect(0, 0, 32, 32, Color.White);
        c.ResetClip();
        Assert.Equal(255, Alpha(img, 8, 8));
        Assert.Equal(0, Alpha(img, 24, 8));

        c.Blend = BlendMode.Erase;
        // Erase lowers alpha by the shape's coverage instead of painting its white. The sample at
        // (8,20) lies outside the radius of 4 and keeps its alpha.
        c.FillCircle(8, 8, 4, Color.White);
        Assert.Equal(0, Alpha(img, 8, 8));
        Assert.Equal(255, Alpha(img, 8, 20));

        // a second clip narrows the first; a soft clip edge scales coverage
        var two = new Image(32, 32);
        var c2 = new PixelCanvas(two);
        c2.ClipTo(new VectorPath().AddRect(0, 0, 16.5f, 32));
        c2.ClipTo(new VectorPath().AddRect(8, 8, 24, 24));
        c2.FillRect(0, 0, 32, 32, Color.White);
        // The two clips intersect to x 8..16.5 and y 8..32. Pixel (16,12) is cut in half by the
        // first clip's edge, and (20,12) is inside the second clip but outside the first.
        Assert.Equal(0, Alpha(two, 4, 12));
        Assert.Equal(0, Alpha(two, 12, 4));
        Assert.Equal(255, Alpha(two, 12, 12));
        Assert.InRange(Alpha(two, 16, 12), 126, 129);
        Assert.Equal(0, Alpha(two, 20, 12));
        c2.ResetClip();
        c2.FillRect(0, 0, 32, 32, Color.White);
        // Both earlier clips excluded (20,2), so a single reset must have dropped the whole
        // accumulated clip.
        Assert.Equal(255, Alpha(two, 20, 2));

        // Restore brings back the clip that was set at Save
        var three = new Image(32, 32);
        var c3 = new PixelCanvas(three);
        c3.ClipTo(new VectorPath().AddRect(0, 0, 16, 32));
        c3.Save();
        c3.ClipTo(new VectorPath().AddRect(0, 0, 8, 8));
        c3.Restore();
        c3.FillRect(0, 0, 32, 32, Color.White);
        // Pixel (12,20) is outside the 8x8 clip set after Save but inside the saved one; (20,20)
        // shows that the saved clip is still in force.
        Assert.Equal(255, Alpha(three, 12, 20));
        Assert.Equal(0, Alpha(three, 20, 20));
    }

    [Fact]
    public void Shapes_partly_or_wholly_off_the_image_are_cut_cleanly()
    {
        var img = new Image(16, 16);
        var c = new PixelCanvas(img);
        // The first circle ends at x = -90 and touches nothing. The second reaches past every
        // corner (at most 11.4 px away), so all 256 pixels must be opaque, and the long diagonal
        // line must not disturb that.
        c.FillCircle(-100, 8, 10, Color.White);
        c.FillCircle(8, 8, 40, Color.White);
        c.DrawLine(-50, -50, 80, 80, 3, Color.White);
        Assert.All(Enumerable.Range(0, 256), i => Assert.Equal(255, Alpha(img, i % 16, i / 16)));
    }

    [Fact]
    public void Text_is_placed_by_its_anchor_and_measured_width()
    {
        const string text = "HELLO, 42%!";
        Assert.All(text, ch => Assert.True(StrokeFont.Supports(ch)));
        // The measured width includes the stroke's thickness, so the ink should begin at left and
        // its last pixel should be near left + w - 1.
        float w = StrokeFont.MeasureWidth(text, 20, 4);
        foreach (var (align, anchor) in new[] { (TextAlign.Left, 10f), (TextAlign.Center, 150f), (TextAlign.Right, 290f) })
        {
            var img = new Image(300, 40);
            new PixelCanvas(img).DrawText(text, anchor, 20, 20, 4, Color.White, align);
            var (x0, x1, y0, y1) = InkBounds(img);
            float left = align switch { TextAlign.Left => anchor, TextAlign.Center => anchor - w / 2, _ => anchor - w };
            Assert.InRange(x0, left - 1, left + 1);
            Assert.InRange(x1, left + w - 2, left + w + 1);
            // capitals span 20 px plus the stroke around y = 20; the comma dips below
            Assert.InRange(y0, 7, 9);
            Assert.InRange(y1, 31, 36);
        }
    }

    [Fact]
    public void Every_glyph_inks_something_and_unknown_characters_draw_as_question_marks()
    {
        foreach (char ch in "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789.,!?:-+%/")
        {
            var img = new Image(40, 40);
            new PixelCanvas(img).DrawText(ch.ToString(), 20, 20, 24, 3, Color.White, TextAlign.Center);
            // Index modulo 4 equal to 3 picks out the alpha bytes. The bar of 200 demands a solid
            // core, not a faint edge.
            Assert.True(img.Pixels.Where((_, i) => i % 4 == 3).Any(a => a > 200), $"'{ch}' drew nothing");
        }
        var unknown = new Image(40, 40);
        new PixelCanvas(unknown).DrawText("#", 20, 20, 24, 3, Color.White, TextAlign.Center);
        var question = new Image(40, 40);
        new PixelCanvas(question).DrawText("?", 20, 20, 24, 3, Color.White, TextAlign.Center);
        Assert.Equal(question.Pixels, unknown.Pixels);
        Assert.Equal(StrokeFont.MeasureWidth("abc", 10, 2), StrokeFont.MeasureWidth("ABC", 10, 2));
    }

    /// <summary>
    /// Projects p onto the line through a and b and clamps the position to 0..1, so a point beyond
    /// an end is measured to that endpoint. The points a and b must differ, or the division yields
    /// NaN.
    /// </summary>
    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Returns inclusive pixel bounds of the drawn ink. Alpha of 40 or less is ignored so that a
    /// sliver of edge coverage does not widen the box by a pixel. An image without ink gives
    /// int.MaxValue for the minima and -1 for the maxima, which fails the callers' ranges.
    /// </summary>
    static (int X0, int X1, int Y0, int Y1) InkBounds(Image img)
    {
        int x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (Alpha(img, x, y) > 40)
                {
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
        return (x0, x1, y0, y1);
    }
}
