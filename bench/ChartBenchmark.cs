using System.Globalization;
using System.Text;
using static ArrowManager;

namespace Bench;

/// <summary>Loading a 10,000-entry chart the way the play scene does: parse, read, sort both lists, thin;
/// warm, and cold (the first load in a new process).</summary>
public static class ChartBenchmark
{
    private const int Sections = 125;
    private const int EntriesPerSection = 80;
    private const float Range = 0.2f;

    // The play scene reads its chart on a worker thread behind the loading popup, so no frame waits
    // for it; the targets bound how long the song start waits (cold: the first song of a run).
    private const double WarmTargetMs = 15;
    private const double ColdTargetMs = 80;
    public const string ColdChild = "chartcold-child";

    public static bool Run()
    {
        string json = Generate(Sections, EntriesPerSection, seed: 20240601);
        Console.WriteLine($"chart: {Sections * EntriesPerSection} entries, {json.Length / 1024.0:0.0} KiB of JSON");
        Harness.PrintLoad();

        var parsed = ChartLoader.Parse(json);
        var check = Load(json);
        Console.WriteLine($"  -> {check.notes} notes after thinning, {check.events} events");

        Harness.Measure("parse", () => ChartLoader.Parse(json));
        Harness.Measure("read", () => ChartLoader.Read(parsed, new List<NoteData>(), new List<ActionTime>(), _ => { }));
        var r = Harness.Measure("parse+read+sort+optimize", () => Load(json), warmup: 30, iterations: 60);
        return Harness.Check("warm load, median", r.MedianMs, WarmTargetMs, "ms");
    }

    /// <summary>The first chart load of a run, in a process of its own: nothing of the loader has
    /// run yet (the ahead-of-time code is all there is).</summary>
    public static bool RunCold()
    {
        Console.WriteLine($"chartcold: the first load of a {Sections * EntriesPerSection}-entry chart in a new process");
        Harness.PrintLoad();
        var best = double.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var ms = ChildProcess.RunForNumber(ColdChild);
            Console.WriteLine($"  run {run + 1}: {ms:0.00} ms");
            best = Math.Min(best, ms);
        }
        return Harness.Check("cold first load, best of 3 processes", best, ColdTargetMs, "ms");
    }

    /// <summary>In the child: make the chart (not timed), then time its first load.</summary>
    public static bool ColdChildRun()
    {
        string json = Generate(Sections, EntriesPerSection, seed: 20240601);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Load(json);
        sw.Stop();
        ChildProcess.Report(sw.Elapsed.TotalMilliseconds);
        return true;
    }

    private static (int notes, int events) Load(string json)
    {
        var noteData = new List<NoteData>();
        var actionTime = new List<ActionTime>();
        var registered = new HashSet<string>();
        ChartLoader.Read(ChartLoader.Parse(json), noteData, actionTime, name => registered.Add(name));
        ChartLoader.SortStable(actionTime);
        ChartLoader.SortStable(noteData);
        ChartLoader.Optimize(noteData, Range);
        return (noteData.Count, actionTime.Count);
    }

    /// <summary>Deterministic chart: sections in time order, entries shuffled inside a section, both
    /// sides, about a fifth held, some events alone or on notes, numbers written in several forms.</summary>
    public static string Generate(int sections, int entriesPerSection, uint seed)
    {
        uint state = seed;
        uint Next(uint bound)
        {
            state = state * 1664525u + 1013904223u;
            return (state >> 8) % bound;
        }

        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(sections * entriesPerSection * 24);
        sb.Append("{\"song\":{\"song\":\"Bench\",\"bpm\":150,\"needsVoices\":true,\"notes\":[");
        const double sectionMs = 1600;
        for (int s = 0; s < sections; s++)
        {
            if (s > 0) sb.Append(',');
            sb.Append("{\"lengthInStep\":16,\"mustHitSection\":").Append(Next(2) == 0 ? "true" : "false")
              .Append(",\"typeOfSection\":0,\"sectionNotes\":[");
            for (int e = 0; e < entriesPerSection; e++)
            {
                if (e > 0) sb.Append(',');
                double ms = s * sectionMs + Next(64) * (sectionMs / 64);
                uint kind = Next(100);
                sb.Append('[');
                // Time: mostly plain, some with decimals, a few as text with a group separator.
                if (kind % 10 == 0) sb.Append('"').Append(ms.ToString("#,0.##", inv)).Append('"');
                else if (kind % 7 == 0) sb.Append(ms.ToString("0.000", inv));
                else sb.Append(ms.ToString("0.###", inv));
                sb.Append(',');
                if (kind < 4)
                {
                    sb.Append("-1,\"Event").Append(Next(6)).Append('"');
                }
                else
                {
                    sb.Append(Next(8)).Append(',');
                    sb.Append(kind < 24 ? (Next(40) * 25).ToString(inv) : "0");
                    if (kind is >= 24 and < 28) sb.Append(",\"Flash").Append(Next(3)).Append('"');
                }
                sb.Append(']');
            }
            sb.Append("]}");
        }
        sb.Append("]}}");
        return sb.ToString();
    }
}
