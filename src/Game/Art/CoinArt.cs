using Engine;
using Engine.Graphics;

namespace Game.Art;

/// <summary>The coin: a gold disc with a rim, a shine and a note stamped in the middle.</summary>
internal static class CoinArt
{
    public static Image Coin()
    {
        var img = new Image(96, 96);
        var c = new PixelCanvas(img);
        var gold = ArtPalette.Gold;
        UiArt.RoundRim(c, 48, 48, 45, 2);
        c.FillCircle(48, 48, 40, Paint.Linear(0, 8, 0, 88, ArtPalette.Lighter(gold, 0.35f), ArtPalette.Darker(gold, 0.25f)));
        c.FillRing(48, 48, 31, 27, ArtPalette.Darker(gold, 0.3f));
        // An eighth note: head, stem and flag.
        var mark = ArtPalette.Darker(gold, 0.45f);
        c.FillEllipse(42, 58, 9, 7, mark);
        c.FillRect(48, 30, 5, 29, mark);
        c.DrawLine(50, 31, 61, 40, 5, mark);
        c.FillEllipse(36, 26, 14, 7, Color.White.WithAlpha(0.3f));
        return img;
    }
}
