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
        ["coins"] = CoinFlightBenchmark.Run,
    };

    private static bool s_missed;

    /// <summary>Prints a case's figure beside its target; a miss makes the run exit non-zero.</summary>
    public static void Check(bool met, string line)
    {
        Console.WriteLine(line + (met ? "" : "   MISSED"));
        if (!met) s_missed = true;
    }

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
        return s_missed ? 1 : 0;
    }
}
