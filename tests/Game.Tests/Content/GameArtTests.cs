/*
 * Checks the generated sprites by looking at their pixels, since no one is there to look at them.
 * Draw turns a name and an index into a sprite for the size and repeatability test, while the
 * other tests call the art directly. Ink, Mean, Covered, DifferingShare and Coolness boil an image
 * down to numbers that can be compared with thresholds. The last tests cover argument checks, the
 * backdrops' sky band and the match between shipped backdrop files and fresh renders.
 */
using Engine;
using Engine.Graphics;
using Game.Art;

namespace Game.Tests.Content;

public class GameArtTests
{
    /// <summary>
    /// Each name must be one that Draw knows, or its ArgumentException fails the case.
    /// </summary>
    public static TheoryData<string, int, int> Sizes() => new()
    {
        { "note", 128, 128 }, { "receptor", 128, 128 }, { "button-pressed", 128, 128 }, { "button-released", 128, 128 },
        { "trail", 32, 128 }, { "burst", 192, 192 }, { "singer", 300, 400 }, { "portrait", 150, 150 },
        { "badge", 240, 80 }, { "praise", 360, 110 }, { "countdown", 600, 220 }, { "pause", 110, 110 },
        { "panel", 64, 64 }, { "track", 32, 32 }, { "square", 8, 8 }, { "circle", 64, 64 },
    };

    /// <summary>
    /// Lane sprites take i as it is, so it must stay within 0 to 3. For the rest it is folded into
    /// their range: portraits pass through all four pairings of kind and flag as i goes from 0 to
    /// 3, and the three-way sprites see 0, 1, 2, 0.
    /// </summary>
    static Image Draw(string what, int i = 0) => what switch
    {
        "note" => GameArt.NoteHead(i),
        "receptor" => GameArt.Receptor(i),
        "button-pressed" => GameArt.LaneButton(i, true),
        "button-released" => GameArt.LaneButton(i, false),
        "trail" => GameArt.Trail(i),
        "burst" => GameArt.HitBurst(),
        "singer" => GameArt.Singer(i % 2 == 0 ? SingerKind.Player : SingerKind.Opponent, i),
        "portrait" => GameArt.Portrait(i % 2 == 0 ? SingerKind.Player : SingerKind.Opponent, i < 2),
        "badge" => GameArt.DifficultyBadge(i % 3),
        "praise" => GameArt.Praise(i % 3),
        "countdown" => GameArt.Countdown(i % 3),
        "pause" => GameArt.PauseIcon(),
        "panel" => GameArt.Panel(),
        "track" => GameArt.BarTrack(),
        "square" => GameArt.WhiteSquare(),
        "circle" => GameArt.WhiteCircle(),
        _ => throw new ArgumentException(what),
    };

    // Covered pixels (alpha above a half), and the mean opacity over them.
    static (int Covered, float Opacity) Ink(Image image)
    {
        // Alpha from GetPixel runs from 0 to 1 here, unlike the 0 to 255 bytes of Pixels used
        // elsewhere.
        var covered = 0;
        var alpha = 0f;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var a = image.GetPixel(x, y).A;
                if (a <= 0.5f) continue;
                covered++;
                alpha += a;
            }
        // With nothing covered the opacity is reported as 0 instead of dividing by zero.
        return (covered, covered == 0 ? 0 : alpha / covered);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_opponents_note_covers_far_less_than_the_players_and_looks_the_same_in_every_lane(int lane)
    {
        var player = Ink(GameArt.NoteHead(lane));
        var opponent = Ink(GameArt.OpponentNoteHead(lane));
        // If the player's note covers 5000 pixels, the opponent's must stay under 3000.
        Assert.True(opponent.Covered < player.Covered * 0.6f, $"opponent covers {opponent.Covered}, player {player.Covered}");
        // The player's notes wear their lane's colour; the opponent's wear the opponent's, whatever the lane.
        Assert.Equal(Mean(GameArt.OpponentNoteHead(0)), Mean(GameArt.OpponentNoteHead(lane)));
        // Lane 0 is left out because it would be compared with itself.
        if (lane != 0) Assert.NotEqual(Mean(GameArt.NoteHead(0)), Mean(GameArt.NoteHead(lane)));
    }

    // The mean colour of the covered pixels, in whole steps of 1/64.
    static (int R, int G, int B) Mean(Image image)
    {
        float r = 0, g = 0, b = 0;
        var n = 0;
        foreach (var c in Covered(image))
        {
            r += c.R;
            g += c.G;
            b += c.B;
            n++;
        }
        // Rounding makes the tuples comparable for equality: a channel mean of 0.5 becomes 32, and
        // so does 0.501. At least one covered pixel is needed for the division to mean anything.
        return ((int)MathF.Round(r / n * 64), (int)MathF.Round(g / n * 64), (int)MathF.Round(b / n * 64));
    }

    static IEnumerable<Color> Covered(Image image)
    {
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
                if (image.GetPixel(x, y) is { A: > 0.5f } c) yield return c;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sprites_have_their_documented_size_and_are_the_same_every_time(string what, int w, int h)
    {
        for (int i = 0; i < 4; i++)
        {
            var a = Draw(what, i);
            Assert.Equal((w, h), (a.Width, a.Height));
            // Draws the sprite a second time and compares every byte, so any randomness or
            // leftover state between calls shows up.
            Assert.Equal(a.Pixels, Draw(what, i).Pixels);
            // Every fourth byte, from index 3 on, is an alpha value. Asking for one above 200
            // rejects a blank or very faint sprite.
            Assert.Contains(a.Pixels.Where((_, k) => k % 4 == 3), alpha => alpha > 200);
        }
    }

    /// <summary>
    /// y grows downward, so Up is dy = -1. In each row exactly one of dx and dy is non-zero, which
    /// the sum in the test depends on.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0)] // Left
    [InlineData(1, 0, 1)]  // Down
    [InlineData(2, 0, -1)] // Up
    [InlineData(3, 1, 0)]  // Right
    public void Arrows_point_along_their_lane(int lane, int dx, int dy)
    {
        // A little way from the centre toward the head the ink is much wider than the same way toward the tail.
        foreach (var img in new[] { GameArt.NoteHead(lane), GameArt.Receptor(lane), GameArt.LaneButton(lane, false), GameArt.LaneButton(lane, true) })
        {
            int centre = img.Width / 2;
            // Counts the inked pixels on one line across the arrow: a column at x = along for Left
            // and Right, a row at y = along for Up and Down.
            int Span(int along)
            {
                int n = 0;
                for (int across = 0; across < img.Width; across++)
                {
                    int x = dx != 0 ? along : across, y = dx != 0 ? across : along;
                    if (img.Pixels[(y * img.Width + x) * 4 + 3] > 160) n++;
                }
                return n;
            }
            int toward = dx + dy; // -1 when the head is at the low-coordinate end
            // On a 128 px sprite the centre is 64, so for Left the head is measured at x = 50 and
            // the tail at x = 78. The 1.3 factor demands a clear difference, not a pixel or two
            // from edge smoothing.
            int head = Span(centre + toward * 14), tail = Span(centre - toward * 14);
            Assert.True(head > tail * 1.3, $"lane {lane}: ink {head} px wide toward the head, {tail} toward the tail");
        }
    }

    [Theory]
    [InlineData(SingerKind.Player)]
    [InlineData(SingerKind.Opponent)]
    public void Every_pose_is_clearly_different_from_every_other(SingerKind kind)
    {
        // Poses 1 to 4 are the sung notes by lane and 5 to 8 the misses in the same lane order,
        // which is why the tint check pairs 5 + lane with 1 + lane.
        var poses = Enumerable.Range(0, 9).Select(p => GameArt.Singer(kind, p)).ToArray();
        for (int a = 0; a < 9; a++)
            for (int b = a + 1; b < 9; b++)
            {
                // A singer is 300 by 400, so 3% means that more than 3600 of its 120,000 pixels
                // must differ.
                double share = DifferingShare(poses[a], poses[b]);
                Assert.True(share > 0.03, $"{kind} poses {a} and {b} differ in only {share:P1} of pixels");
            }
        // and a miss reads colder than the matching sung note
        for (int lane = 0; lane < 4; lane++)
            Assert.True(Coolness(poses[5 + lane]) > Coolness(poses[1 + lane]) + 30, $"{kind} miss lane {lane} is not tinted");
    }

    [Fact]
    public void Singers_and_portraits_of_the_two_kinds_differ()
    {
        Assert.True(DifferingShare(GameArt.Singer(SingerKind.Player, 0), GameArt.Singer(SingerKind.Opponent, 0)) > 0.2);
        foreach (var kind in new[] { SingerKind.Player, SingerKind.Opponent })
            Assert.True(DifferingShare(GameArt.Portrait(kind, true), GameArt.Portrait(kind, false)) > 0.05);
    }

    [Fact]
    public void Stretchable_middles_are_uniform_so_slicing_shows_no_seams()
    {
        // panel and track: nine-slice; trail: stretched vertically between its 16 px caps
        AssertUniformBand(GameArt.Panel(), 24);
        // The inset is the border that slicing leaves unstretched. On the 32 px track it leaves
        // columns and rows 14 to 17 to compare.
        AssertUniformBand(GameArt.BarTrack(), 14);
        var trail = GameArt.Trail(2);
        // Row 16 is the first below the top cap and serves as the reference; rows 17 to 111 must
        // equal it in every column.
        for (int y = 17; y < trail.Height - 16; y++)
            for (int x = 0; x < trail.Width; x++)
                Assert.Equal(trail.GetRgba(x, 16), trail.GetRgba(x, y));
        // held-note trails are see-through so the lane shows beneath
        byte mid = trail.Pixels[(64 * trail.Width + 16) * 4 + 3];
        // The sample is the alpha at the trail's centre, x 16 and y 64. The bounds rule out both a
        // nearly invisible trail and an opaque one.
        Assert.InRange(mid, 120, 240);
    }

    /// <summary>
    /// Along every row the pixels between the left and right insets must be equal, and likewise
    /// down every column between top and bottom. Corners are free to vary, as slicing doesn't
    /// stretch them.
    /// </summary>
    static void AssertUniformBand(Image img, int inset)
    {
        for (int y = 0; y < img.Height; y++)
            for (int x = inset; x < img.Width - inset; x++)
                Assert.Equal(img.GetRgba(inset, y), img.GetRgba(x, y));
        for (int x = 0; x < img.Width; x++)
            for (int y = inset; y < img.Height - inset; y++)
                Assert.Equal(img.GetRgba(x, inset), img.GetRgba(x, y));
    }

    [Fact]
    public void The_live_badges_word_keeps_clear_of_its_dot_and_rim()
    {
        // Two bands of the badge's red, beside the dot (right edge x 68) and inside the rim's
        // straight stretch (inner edge x 230), over the height of the word: a word drawn too
        // wide runs into both, and off the image.
        var badge = PropArt.LiveBadge();
        // White is told from the badge's red by its green channel, which is high in white and low
        // in red. The rows 40 to 80 are scanned in full, both ends included.
        foreach (var (from, to) in new[] { (70, 76), (224, 227) })
            for (var x = from; x <= to; x++)
                for (var y = 40; y <= 80; y++)
                    Assert.False(badge.GetPixel(x, y) is { A: > 0.5f, G: > 0.5f }, $"white at ({x}, {y})");
    }

    [Fact]
    public void Out_of_range_arguments_are_rejected()
    {
        // The values lie just outside the accepted ranges or further off: lanes and poses are
        // tried below 0 or past their last index, and the casts make SingerKind values that the
        // enum doesn't define.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.NoteHead(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Receptor(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.LaneButton(7, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Trail(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Singer(SingerKind.Player, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Singer((SingerKind)2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Portrait((SingerKind)(-1), true));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.DifficultyBadge(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Praise(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Countdown(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.StageBackground(GameArt.StageVariants));
    }

    public static TheoryData<int> StageVariants() => new(Enumerable.Range(0, GameArt.StageVariants));

    // A tall window shows the backdrop's top rows over and over above it: they must meet without a seam.
    [Theory]
    [MemberData(nameof(StageVariants))]
    public void A_backdrops_sky_band_repeats_upward_without_a_seam(int variant)
    {
        // When copies of the band are stacked, row band - 1 of one lies against row 0 of the next,
        // so both must be plain sky in every column. Row band, where the picture carries on below,
        // must match as well.
        var image = GameArt.StageBackground(variant);
        const int band = GameArt.StageSkyRows;
        var sky = image.GetPixel(0, 0);
        for (var x = 0; x < image.Width; x++)
            foreach (var y in new[] { 0, band - 1, band })
                Assert.True(image.GetPixel(x, y) == sky, $"backdrop {variant} at ({x}, {y}) is {image.GetPixel(x, y)}, its sky {sky}");
        // Something to see in the band, so the sky above the picture isn't a flat field.
        var marks = 0;
        // Samples every fourth column, which is plenty to tell scattered marks from a flat field.
        // Pixels equal to the corner's sky colour don't count.
        for (var y = 0; y < band; y++)
            for (var x = 0; x < image.Width; x += 4)
                if (image.GetPixel(x, y) != sky) marks++;
        Assert.True(marks > 200, $"backdrop {variant}'s sky band is flat ({marks} marks)");
    }

    [Fact]
    public void Shipped_stage_backgrounds_are_current_renders_of_the_art()
    {
        var names = GameArt.StageNames;
        // The loop uses one index for both name and variant, so the two counts must agree before
        // it starts.
        Assert.Equal(GameArt.StageVariants, names.Count);
        for (int v = 0; v < names.Count; v++)
        {
            string file = Path.Combine(AppContext.BaseDirectory, "content", "Delivered", "stages", names[v], "background.png");
            Assert.True(File.Exists(file), $"{file} is missing; run tools/ArtGen");
            var bytes = File.ReadAllBytes(file);
            Assert.True(bytes.Length < 1_500_000, $"{names[v]} background is {bytes.Length} bytes");
            var shipped = Png.Decode(bytes);
            var fresh = GameArt.StageBackground(v);
            // Has to pass before the pixel comparison, which steps through both buffers by the
            // same index and would pair up the wrong pixels if the sizes differed.
            Assert.Equal((1920, 1080), (shipped.Width, shipped.Height));
            // allow for last-bit differences in maths libraries, not for a changed picture
            Assert.True(DifferingShare(shipped, fresh) < 0.001, $"{names[v]} background is stale; run tools/ArtGen");
        }
    }

    /// <summary>
    /// The share, from 0 to 1, of pixels in which some channel, alpha included, differs by more
    /// than 32 of 255. A red of 10 against 50 counts, 10 against 40 doesn't. It loops over a's
    /// length, so b must be at least as long.
    /// </summary>
    static double DifferingShare(Image a, Image b)
    {
        int differing = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
        {
            int d = 0;
            for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(a.Pixels[i + k] - b.Pixels[i + k]));
            if (d > 32) differing++;
        }
        return differing / (a.Pixels.Length / 4.0);
    }

    // Mean of blue minus red over the opaque pixels.
    static double Coolness(Image img)
    {
        // A pixel of red 100 and blue 180 adds 80, so higher means bluer. Without a single opaque
        // pixel the result is NaN, and the comparison that uses it then fails the test.
        double sum = 0;
        int n = 0;
        for (int i = 0; i < img.Pixels.Length; i += 4)
            if (img.Pixels[i + 3] > 200)
            {
                sum += img.Pixels[i + 2] - img.Pixels[i];
                n++;
            }
        return sum / n;
    }
}
