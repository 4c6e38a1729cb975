namespace Bench;

/// <summary>Named benchmark cases; add a line here for a new one. Each case prints its figures
/// beside their targets and answers whether it met all of them.</summary>
public static class Benchmarks
{
    public static readonly IReadOnlyDictionary<string, Func<bool>> Cases = new Dictionary<string, Func<bool>>
    {
        ["chart"] = ChartBenchmark.Run,
        ["chartcold"] = ChartBenchmark.RunCold,
        ["frame"] = FrameBenchmark.Run,
        ["clock"] = MusicClockBench.Run,
        ["clockstepped"] = MusicClockBench.RunStepped,
        ["clockdevice"] = DeviceClockBench.Run,
        ["art"] = ArtBench.Run,
        ["notes"] = NotesBenchmark.Run,
        ["judgement"] = PressBenchmark.RunJudgement,
        ["presscost"] = PressBenchmark.RunCost,
        ["notes2000"] = NotesBenchmark.Run2000,
        ["play"] = PlayBenchmark.Run,
        ["songstart"] = SongStartBenchmark.Run,
        ["catalogue"] = Met(CatalogueBench.Run),
        ["stage"] = Met(StageBenchmark.RunFrame),
        ["swap"] = Met(StageBenchmark.RunSwap),
        ["coins"] = Met(CoinFlightBenchmark.Run),
        ["startup"] = Met(StartupBenchmark.Run),
        ["launch"] = LaunchBenchmark.Run,
        ["launchcommand"] = LaunchBenchmark.RunCommand,
        ["run"] = RunBenchmark.Run,
        ["runwindow"] = RunBenchmark.RunWindow,
    };

    /// <summary>Cases run in a process of their own by a parent case (a cold start), not listed.</summary>
    private static readonly IReadOnlyDictionary<string, Func<bool>> Children = new Dictionary<string, Func<bool>>
    {
        [ChartBenchmark.ColdChild] = ChartBenchmark.ColdChildRun,
        [ArtBench.ColdChild] = ArtBench.ColdChildRun,
        [RunBenchmark.Child] = RunBenchmark.RunChild,
        [RunBenchmark.WindowChild] = RunBenchmark.RunWindowChild,
    };

    /// <summary>A case that reports its targets through <see cref="Harness.Target"/>.</summary>
    private static Func<bool> Met(Action run) => () =>
    {
        run();
        return !Harness.Missed;
    };

    /// <summary>0 when every case met its targets, 1 when one missed, 2 for an unknown case.</summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.WriteLine("benchmarks: all, " + string.Join(", ", Cases.Keys));
            return 0;
        }
        var names = args.SelectMany(a => a == "all" ? Cases.Keys : [a]).ToList();
        var missed = new List<string>();
        foreach (var name in names)
        {
            if (!Cases.TryGetValue(name, out var run) && !Children.TryGetValue(name, out run))
            {
                Console.Error.WriteLine($"unknown benchmark \"{name}\"; known: all, {string.Join(", ", Cases.Keys)}");
                return 2;
            }
            Harness.ClearMissed();
            if (!run() | Harness.Missed) missed.Add(name);
        }
        if (names.Count > 1 || missed.Count > 0)
            Console.WriteLine(missed.Count == 0 ? $"all {names.Count} cases met their targets" : "MISSED targets: " + string.Join(", ", missed));
        return missed.Count == 0 ? 0 : 1;
    }
}
