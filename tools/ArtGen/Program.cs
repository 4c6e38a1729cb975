using System.Diagnostics;
using Engine.Graphics;
using Game.Art;

// Renders the stage backgrounds into content/Delivered, and with --preview DIR every runtime
// sprite as its own PNG plus one contact sheet, for looking at the art while working on it.
string? root = null, preview = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
    else if (args[i] == "--preview" && i + 1 < args.Length) preview = args[++i];
    else
    {
        Console.Error.WriteLine("usage: ArtGen [--root REPO] [--preview DIR]");
        return 2;
    }
}
root ??= FindRepoRoot();
if (root == null)
{
    Console.Error.WriteLine("could not find the repository root (Beatbout.slnx); pass --root");
    return 2;
}

// The backdrops are independent: drawn side by side to keep the first build short.
Parallel.For(0, GameArt.StageNames.Count, v =>
{
    var sw = Stopwatch.StartNew();
    var png = Png.Encode(GameArt.StageBackground(v));
    string dir = Path.Combine(root, "content", "Delivered", "stages", GameArt.StageNames[v]);
    Directory.CreateDirectory(dir);
    string file = Path.Combine(dir, "background.png");
    // Written whole and then moved into place: builds that run this side by side write the same
    // bytes and never see half a file.
    string temp = file + "." + Environment.ProcessId + ".tmp";
    File.WriteAllBytes(temp, png);
    File.Move(temp, file, overwrite: true);
    Console.WriteLine($"{file}: {png.Length / 1024} KiB in {sw.ElapsedMilliseconds} ms");
});

if (preview != null)
{
    Directory.CreateDirectory(preview);
    GameArt.Sprites(); // warm up the JIT so the timing below is the drawing itself
    var sw = Stopwatch.StartNew();
    var sprites = GameArt.Sprites();
    sw.Stop();
    Console.WriteLine($"{sprites.Count} runtime sprites drawn in {sw.Elapsed.TotalMilliseconds:F1} ms");
    foreach (var (name, img) in sprites)
        File.WriteAllBytes(Path.Combine(preview, name + ".png"), Png.Encode(img));
    var sheet = ContactSheet.Build(sprites);
    string sheetFile = Path.Combine(preview, "contact.png");
    File.WriteAllBytes(sheetFile, Png.Encode(sheet));
    Console.WriteLine(sheetFile);
}
return 0;

static string? FindRepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Beatbout.slnx"))) return d.FullName;
    }
    return null;
}
