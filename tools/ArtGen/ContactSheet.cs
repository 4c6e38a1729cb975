/*
 * Packs sprites into rows in a first pass, since the sheet's height depends on the wrapping, then
 * paints the checkerboard and draws each sprite and its name at the place stored under the same
 * index.
 */
using Engine;
using Engine.Graphics;

/// <summary>Lays sprites out in rows on a checkerboard so transparency shows.</summary>
static class ContactSheet
{
    public static Image Build(IReadOnlyList<(string Name, Image Image)> sprites, int sheetWidth = 2048)
    {
        const int pad = 8, label = 18;
        var places = new List<(int X, int Y)>();
        int x = pad, y = pad, rowH = 0;
        foreach (var (name, img) in sprites)
        {
            int cell = Math.Max(img.Width, (int)StrokeFont.MeasureWidth(name, 8, 1.5f) + 4);
            // The x > pad test keeps a cell wider than the sheet from leaving an empty row above
            // it.
            if (x + cell + pad > sheetWidth && x > pad)
            {
                x = pad;
                y += rowH + pad;
                rowH = 0;
            }
            places.Add((x, y));
            x += cell + pad;
            rowH = Math.Max(rowH, img.Height + label);
        }
        // The last row is never closed in the loop, so its height is added here; no sprites gives
        // 8 + 0 + 8 = 16 pixels.
        var sheet = new Image(sheetWidth, y + rowH + pad);
        var px = sheet.Pixels;
        for (int py = 0; py < sheet.Height; py++)
            for (int qx = 0; qx < sheet.Width; qx++)
            {
                // Squares are 16 pixels wide: (16, 0) sums to 1 and gets 90, (16, 16) sums to 2
                // and gets 70.
                byte v = ((qx >> 4) + (py >> 4)) % 2 == 0 ? (byte)70 : (byte)90;
                int i = (py * sheet.Width + qx) * 4;
                px[i] = v; px[i + 1] = v; px[i + 2] = (byte)(v + 12); px[i + 3] = 255;
            }
        var canvas = new PixelCanvas(sheet);
        for (int i = 0; i < sprites.Count; i++)
        {
            var img = sprites[i].Image;
            canvas.DrawImage(img, places[i].X, places[i].Y);
            canvas.DrawText(sprites[i].Name, places[i].X, places[i].Y + img.Height + 9, 8, 1.5f, Color.White);
        }
        return sheet;
    }
}
