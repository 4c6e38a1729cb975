using Engine;

namespace Game.Art;

/// <summary>The colours our art is drawn with, in one place so screens can match them.</summary>
public static class ArtPalette
{
    // Lanes in order Left, Down, Up, Right.
    static readonly Color[] lanes =
    {
        Color.FromHex(0xFFB323), // amber
        Color.FromHex(0x1EC8B8), // teal
        Color.FromHex(0x8EDB2E), // lime
        Color.FromHex(0xFF5C8F), // rose
    };

    public static Color Lane(int lane) => lanes[CheckLane(lane)];

    public static readonly Color Ink = Color.FromHex(0x24163A);      // outlines
    public static readonly Color Receptor = Color.FromHex(0xB9BDD0);
    public static readonly Color Gold = Color.FromHex(0xFFD23F);

    // The opponent's notes: a body darker than any lit stage and a rim lighter than any night one.
    public static readonly Color OpponentBody = Color.FromHex(0x2E1450);
    public static readonly Color OpponentRim = Color.FromHex(0xE2D2FF);

    internal static int CheckLane(int lane) =>
        (uint)lane < 4 ? lane : throw new ArgumentOutOfRangeException(nameof(lane), lane, "lane must be 0 (Left) to 3 (Right)");

    internal static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    internal static Color Lighter(Color c, float t) => Color.Lerp(c, Color.White, t) with { A = c.A };

    internal static Color Darker(Color c, float t) => Color.Lerp(c, Color.Black, t) with { A = c.A };
}
