namespace Bench;

/// <summary>Named benchmark cases; add a line here for a new one.</summary>
public static class Benchmarks
{
    public static readonly IReadOnlyDictionary<string, Action> Cases = new Dictionary<string, Action>
    {
        ["chart"] = ChartBenchmark.Run,
        ["frame"] = FrameBenchmark.Run,
        ["clock"] = MusicClockBench.Run,
        ["art"] = () => Bench.ArtBench.Run(),
        ["notes"] = NotesBenchmark.Run,
        ["play"] = PlayBenchmark.Run,
        ["songstart"] = SongStartBenchmark.Run,
        ["catalogue"] = CatalogueBench.Run,
        ["stage"] = StageBenchmark.RunFrame,
        ["swap"] = StageBenchmark.RunSwap,
        ["coins"] = CoinFlightBenchmark.Run,
    };

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.WriteLine("benchmarks: " + string.Join(", ", Cases.Keys));
            return 0;
        }
        foreach (var name in args)
        {
            if (!Cases.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark \"{name}\"; known: {string.Join(", ", Cases.Keys)}");
                return 2;
            }
            run();
        }
        return Harness.Missed ? 1 : 0;
    }
}
