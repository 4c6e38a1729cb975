using Engine;
using Engine.Graphics;
using Game.Art;

namespace Game.Tests.Content;

/// <summary>The opponent's notes show over every stage: a good part of each note and of its hold
/// trail stands at 3:1 or more against whatever part of the backdrop falls behind it.</summary>
public sealed class NoteContrastTests
{
    private const double LeastContrast = 3.0;

    // A solid band of the sprite, not a stray edge pixel: its rim over a dark stage, its body over a light one.
    private const double LeastShare = 0.25;

    // Where notes fall, in backdrop pixels: the lanes with the rig swung to either side, from the top
    // edge (a tall window shows the top rows over and over) down past the lane buttons.
    private const int Left = 960 - 300, Right = 960 + 300, Bottom = 860, Step = 6;

    public static TheoryData<string> Stages => [.. GameArt.StageNames];

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_opponents_notes_and_hold_trails_stand_out_of_every_part_of_the_backdrop_behind_them(string stage)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "content", "Delivered", "stages", stage, "background.png");
        var backdrop = Png.Decode(File.ReadAllBytes(file));
        var sprites = new[] { ("note", GameArt.OpponentNoteHead(0)), ("note", GameArt.OpponentNoteHead(3)), ("trail", GameArt.OpponentTrail()) }
            .Select(s => (s.Item1, Colours: Histogram(s.Item2))).ToArray();

        var behind = new HashSet<Color>();
        for (var y = 0; y < Bottom; y += Step)
            for (var x = Left; x < Right; x += Step)
                behind.Add(backdrop.GetPixel(x, y));

        foreach (var back in behind)
            foreach (var (what, colours) in sprites)
            {
                var share = Share(colours, back);
                Assert.True(share >= LeastShare, $"on {stage} the opponent's {what} has {share:P0} of it at {LeastContrast}:1 against {back}");
            }
    }

    [Fact]
    public void The_measure_sees_a_pale_note_vanish_into_a_pale_sky()
    {
        var pale = new Image(8, 8);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                pale.SetPixel(x, y, Color.FromHex(0xB9BDD0).WithAlpha(0.5f));
        Assert.True(Share(Histogram(pale), Color.FromHex(0x9AD4FA)) < LeastShare);
        Assert.Equal(1.0, Share(Histogram(pale), Color.FromHex(0x0A0A2E)));
    }

    // Covered pixels (alpha above a half) by colour, with how many of each.
    private static Dictionary<Color, int> Histogram(Image sprite)
    {
        var counts = new Dictionary<Color, int>();
        for (var y = 0; y < sprite.Height; y++)
            for (var x = 0; x < sprite.Width; x++)
                if (sprite.GetPixel(x, y) is { A: > 0.5f } c) counts[c] = counts.GetValueOrDefault(c) + 1;
        return counts;
    }

    // The share of the sprite's covered pixels that, drawn over the backdrop's colour, stand at the least contrast from it.
    private static double Share(Dictionary<Color, int> sprite, Color back)
    {
        double total = 0, standing = 0;
        foreach (var (c, n) in sprite)
        {
            total += n;
            var over = new Color(c.R * c.A + back.R * (1 - c.A), c.G * c.A + back.G * (1 - c.A), c.B * c.A + back.B * (1 - c.A));
            if (Contrast(over, back) >= LeastContrast) standing += n;
        }
        return standing / total;
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    // Relative luminance of an sRGB colour.
    private static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }
}
