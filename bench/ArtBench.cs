using System.Diagnostics;
using Engine.Graphics;
using Game.Content.Art;

namespace Bench;

/// <summary>
/// How long the runtime art takes to draw: once cold (as at start-up, JIT included) and then
/// warm, per group, against the start-up budget of 300 ms.
/// </summary>
static class ArtBench
{
    const double BudgetMs = 300;

    public static bool Run()
    {
        var cold = Stopwatch.StartNew();
        int count = GameArt.Sprites().Count;
        cold.Stop();
        Console.WriteLine($"all {count} runtime sprites, cold: {cold.Elapsed.TotalMilliseconds,8:F1} ms  ({cold.Elapsed.TotalMilliseconds / BudgetMs:P0} of budget)");

        var groups = new (string Name, Func<Image>[] Draw)[]
        {
            ("arrows (notes, receptors, buttons)", Lanes(l => GameArt.NoteHead(l)).Concat(Lanes(l => GameArt.Receptor(l)))
                .Concat(Lanes(l => GameArt.LaneButton(l, true))).Concat(Lanes(l => GameArt.LaneButton(l, false))).ToArray()),
            ("trails and burst", Lanes(l => GameArt.Trail(l)).Append(GameArt.HitBurst).ToArray()),
            ("singers (18 poses)", Enumerable.Range(0, 18).Select(i => (Func<Image>)(() => GameArt.Singer(i < 9 ? SingerKind.Player : SingerKind.Opponent, i % 9))).ToArray()),
            ("portraits", new Func<Image>[] { () => GameArt.Portrait(SingerKind.Player, true), () => GameArt.Portrait(SingerKind.Player, false),
                () => GameArt.Portrait(SingerKind.Opponent, true), () => GameArt.Portrait(SingerKind.Opponent, false) }),
            ("words (badges, praise, countdown)", Enumerable.Range(0, 3).SelectMany(i => new Func<Image>[] { () => GameArt.DifficultyBadge(i), () => GameArt.Praise(i), () => GameArt.Countdown(i) }).ToArray()),
            ("icons and plain shapes", new Func<Image>[] { GameArt.PauseIcon, GameArt.Panel, GameArt.BarTrack, GameArt.WhiteSquare, GameArt.WhiteCircle }),
        };
        double total = 0;
        foreach (var (name, draw) in groups)
        {
            double ms = WarmBest(draw);
            total += ms;
            Console.WriteLine($"  {name,-36} {ms,8:F2} ms  ({draw.Length} images)");
        }
        Console.WriteLine($"all runtime sprites, warm:    {total,8:F1} ms  ({total / BudgetMs:P0} of budget)");

        var bg = Stopwatch.StartNew();
        GameArt.StageBackground(0);
        Console.WriteLine($"stage background (1920x1080, tool only): {bg.Elapsed.TotalMilliseconds:F0} ms");
        Harness.PrintLoad();
        return Harness.Check("all runtime sprites, cold", cold.Elapsed.TotalMilliseconds, BudgetMs, "ms")
             & Harness.Check("all runtime sprites, warm", total, BudgetMs, "ms");
    }

    static IEnumerable<Func<Image>> Lanes(Func<int, Image> f) => Enumerable.Range(0, 4).Select(l => (Func<Image>)(() => f(l)));

    static double WarmBest(Func<Image>[] draw, int runs = 9)
    {
        var times = new double[runs];
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            foreach (var d in draw) d();
            times[r] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[0]; // the quickest run: the one least disturbed by other work on the machine
    }
}
