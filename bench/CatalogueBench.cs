using System.Diagnostics;
using Game.App;
using Game.Catalogue;

namespace Bench;

/// <summary>
/// Start-up cost of the song catalogue: reading content/songs.json with the content catalogue, checking
/// every entry (charts on disk, content keys) and building the songs and their packs. The first read
/// counts apart: at start-up it is the only one, and it pays for JIT and cold files.
/// </summary>
public static class CatalogueBench
{
    private const double FirstTargetMs = 100;
    private const double WarmTargetMs = 2;

    public static void Run()
    {
        var root = GameApp.ContentRoot;
        long start = Stopwatch.GetTimestamp();
        SongCatalogue.Load(root);
        double first = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Console.WriteLine($"catalogue: {SongCatalogue.Songs.Count} songs in {SongCatalogue.Table.mod.Length} packs");
        var warm = Harness.Measure("read + check + build", () => SongCatalogue.Load(root));
        Harness.Target("first read (start-up)", first, FirstTargetMs, "ms");
        Harness.Target("later reads (median)", warm.MedianMs, WarmTargetMs, "ms");
    }
}
