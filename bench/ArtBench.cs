using System.Diagnostics;
using Engine.Graphics;
using Game.Art;

namespace Bench;

/// <summary>
/// How long the runtime art takes to draw: once cold (as at start-up: the assemblies compiled ahead of
/// time as the app's are, first-use costs included) and then warm, the same set, against the start-up
/// budget of 300 ms; the warm groups show where the time goes.
/// </summary>
static class ArtBench
{
    const double BudgetMs = 300;

    public static bool Run()
    {
        // Each cold figure is a new process's first drawing; the best of three, as the machine is shared.
        var cold = double.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var ms = ChildProcess.RunForNumber(ColdChild);
            Console.WriteLine($"  cold run {run + 1}: {ms,8:F1} ms");
            cold = Math.Min(cold, ms);
        }
        int count = GameArt.Sprites().Count;
        Console.WriteLine($"all {count} runtime sprites, cold: {cold,8:F1} ms  ({cold / BudgetMs:P0} of budget)");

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
        foreach (var (name, draw) in groups)
            Console.WriteLine($"  {name,-36} {WarmBest(draw),8:F2} ms  ({draw.Length} images)");
        // The whole set again, so warm and cold compare like with like (the groups leave out the menus' art).
        double total = WarmBest([() => { GameArt.Sprites(); return null!; }], runs: 5);
        Console.WriteLine($"all {count} runtime sprites, warm: {total,8:F1} ms  ({total / BudgetMs:P0} of budget)");

        var bg = Stopwatch.StartNew();
        GameArt.StageBackground(0);
        Console.WriteLine($"stage background (1920x1080, tool only): {bg.Elapsed.TotalMilliseconds:F0} ms");
        Harness.PrintLoad();
        return Harness.Check("all runtime sprites, cold, best of 3 processes", cold, BudgetMs, "ms")
             & Harness.Check("all runtime sprites, warm", total, BudgetMs, "ms");
    }

    public const string ColdChild = "art-child";

    /// <summary>In the child: the process's first drawing of every runtime sprite.</summary>
    public static bool ColdChildRun()
    {
        var sw = Stopwatch.StartNew();
        GameArt.Sprites();
        ChildProcess.Report(sw.Elapsed.TotalMilliseconds);
        return true;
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
