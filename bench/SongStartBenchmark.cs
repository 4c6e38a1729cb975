using System.Diagnostics;
using Engine;
using Game.App;
using Game.Catalogue;
using Game.Gameplay;
using Game.Menus;
using Pelmo.Common;

namespace Bench;

/// <summary>
/// From the menu's <see cref="LevelManager.PlayNewSong"/> to the first note released, in phases:
/// download (the song-start service's checks and its progress ramps), scene change (menu unloaded,
/// play scene built), scene load (the play scene starts, fetches stage and music, runs its loading
/// bar), chart load (the frame that reads the chart), countdown, and lead-in (music playing until
/// the first note is released). Then 20 songs in a row played by the bot, with the managed heap
/// measured after each, back at the menu.
/// </summary>
/// <remarks>
/// The game's own waits count apart from the engine's work: the download ramps (1 s), the loading
/// bar (0.5 s), the countdown (0.5 s + 4 x 0.75 s) and the lead-in (the chart's first note time
/// less the lead time) are fixed. The first songs run paced to the wall clock, so background work
/// (file checks, loads) takes the frames it would on a device; "game s" beyond the fixed waits is
/// then delay the engine adds. The rest run as fast as they go.
/// </remarks>
public static class SongStartBenchmark
{
    private const float StartDt = 1f / 60f;
    private const float PlayDt = 1f / 30f;
    private const int Songs = 20;
    private const int PacedSongs = 3;

    private enum Phase { Download, SceneChange, SceneLoad, ChartLoad, Countdown, LeadIn, Done }

    private static readonly string[] PhaseNames = ["download", "scene change", "scene load", "chart load", "countdown", "lead-in"];

    // Fixed waits of the game in each phase (lead-in is the chart's, filled per song).
    private static readonly double[] GameWaits = [1.0, 0, 0.5, 0, 3.5, 0];

    private sealed class PhaseStats
    {
        public readonly int[] Frames = new int[6];
        public readonly double[] GameSeconds = new double[6];
        public readonly double[] WorkMs = new double[6];
        public readonly double[] LongestMs = new double[6];
        public double LeadIn;
        public double TotalWallMs;
    }

    private const double LongestFrameTargetMs = 50;

    public static bool Run()
    {
        using var host = GameBench.QuietHost();
        GameApp.Install(host, new LaunchOptions());
        GameBench.OpenMenu();
        host.Frames(30, StartDt);

        long unloadedAt = 0, loadedAt = 0;
        SceneManager.SceneUnloaded += s =>
        {
            if (s.Name == MenuScene.SceneName) unloadedAt = Stopwatch.GetTimestamp();
        };
        SceneManager.SceneLoaded += (s, _) =>
        {
            if (s.Name == GameplayScene.SceneName) loadedAt = Stopwatch.GetTimestamp();
        };

        var bot = new LaneBot(host);
        var all = new List<PhaseStats>();
        var heap = new List<long>();
        var outcomes = new List<string>();
        GC.Collect();
        var heapAtMenu = GC.GetTotalMemory(true);

        Console.WriteLine($"songstart: {Songs} songs from the menu, start phases at 60 fps (first {PacedSongs} paced to the wall clock), play at 30 fps");
        for (var k = 0; k < Songs; k++)
        {
            var song = SongCatalogue.Songs[k % SongCatalogue.Songs.Count];
            var difficulty = (DifficultType)(k % 3);
            var paced = k < PacedSongs;
            var stats = new PhaseStats();
            unloadedAt = loadedAt = 0;

            var wall = Stopwatch.StartNew();
            GameBench.StartSong(song, difficulty);
            var phase = Phase.Download;
            long frames = 0;
            while (phase != Phase.Done)
            {
                var before = phase;
                var start = Stopwatch.GetTimestamp();
                bot.BeforeFrame(StartDt);
                host.Frame(StartDt);
                var end = Stopwatch.GetTimestamp();
                frames++;

                // Where the frame ends decides the phase its time belongs to; the frame that builds
                // the play scene is split at the menu's unload.
                phase = Next(before);
                if (before == Phase.Download && loadedAt != 0)
                {
                    Add(stats, Phase.Download, Ms(start, unloadedAt), StartDt);
                    Add(stats, Phase.SceneChange, Ms(unloadedAt, loadedAt), 0);
                    stats.WorkMs[(int)Phase.SceneLoad] += Ms(loadedAt, end);
                }
                else
                {
                    Add(stats, phase == Phase.Done ? Phase.LeadIn : phase == before ? before : phase, Ms(start, end), StartDt);
                }
                if (paced) Pace(wall, frames * StartDt);
                if (wall.Elapsed.TotalSeconds > 60 && frames > 60 * 120) throw new InvalidOperationException($"song {k} '{song.nameSong}' did not reach its first note (stuck in {phase}, scene {SceneManager.ActiveScene?.Name}, first note at {Engine.EngineObject.FindObjectOfType<ArrowManager>()?.noteData.FirstOrDefault()?.time})");
            }
            stats.TotalWallMs = wall.Elapsed.TotalMilliseconds;
            var am = ArrowManager.Instance!;
            var firstTime = am.noteData.Count > 0 ? am.noteData[0].time : 0f;
            stats.LeadIn = Math.Max(0, firstTime - am.duration);
            all.Add(stats);

            outcomes.Add(PlayToTheEnd(host, bot));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            heap.Add(GC.GetTotalMemory(true));

            if (paced) Print($"song {k + 1} '{song.nameSong}' {difficulty} (paced{(k == 0 ? ", first: cold JIT" : "")})", stats);
        }

        Console.WriteLine($"mean over songs {PacedSongs + 1}..{Songs} (unpaced):");
        PrintMean(all.Skip(PacedSongs).ToList());

        Console.WriteLine($"managed heap back at the menu (GC.GetTotalMemory(true)), before the first song {heapAtMenu / 1024.0:0} KiB:");
        for (var k = 0; k < heap.Count; k++)
            Console.WriteLine($"  after song {k + 1,2}: {heap[k] / 1024.0,8:0} KiB  ({outcomes[k]})");
        // Songs cycle through the catalogue and the difficulties; compare like with like, past the first round.
        var cycle = SongCatalogue.Songs.Count;
        var from = Math.Min(cycle, heap.Count - 1);
        var to = from + (heap.Count - 1 - from) / cycle * cycle;
        if (to > from)
        {
            var growth = (heap[to] - heap[from]) / (double)(to - from);
            Console.WriteLine($"  => growth from song {from + 1} to song {to + 1} (the same song and difficulty): " +
                              $"{growth / 1024.0:0.00} KiB per song (target flat)");
        }
        Harness.PrintLoad();
        var worst = all.Max(s => s.LongestMs.Max());
        return Harness.Check("longest frame of any song start", worst, LongestFrameTargetMs, "ms");
    }

    private static Phase Next(Phase current)
    {
        var am = Engine.EngineObject.FindObjectOfType<ArrowManager>();
        return current switch
        {
            Phase.Download or Phase.SceneChange => SceneManager.ActiveScene?.Name == GameplayScene.SceneName ? Phase.SceneLoad : current,
            Phase.SceneLoad => am is { dataSong: not null } ? Phase.ChartLoad : current,
            Phase.ChartLoad or Phase.Countdown => am is { isStart: true } ? Phase.LeadIn : Phase.Countdown,
            Phase.LeadIn => am is { currentNote: > 0 } ? Phase.Done : current,
            _ => current,
        };
    }

    private static void Add(PhaseStats s, Phase phase, double ms, float dt)
    {
        var i = (int)phase;
        s.Frames[i] += dt > 0 ? 1 : 0;
        s.GameSeconds[i] += dt;
        s.WorkMs[i] += ms;
        if (ms > s.LongestMs[i]) s.LongestMs[i] = ms;
    }

    private static double Ms(long from, long to) => to > from ? Stopwatch.GetElapsedTime(from, to).TotalMilliseconds : 0;

    private static void Pace(Stopwatch wall, double seconds)
    {
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            var left = seconds - wall.Elapsed.TotalSeconds;
            if (left > 0.002) Thread.Sleep(1);
        }
    }

    /// <summary>Plays on with the bot until the win popup, then continues back to the menu.</summary>
    private static string PlayToTheEnd(Engine.Hosting.HeadlessHost host, LaneBot bot)
    {
        var gm = GameManager.Instance!;
        string outcome;
        for (var i = 0; ; i++)
        {
            bot.BeforeFrame(PlayDt);
            host.Frame(PlayDt);
            if (gm.IsWon) { outcome = $"won, score {gm.currentScore}, misses {gm.miss}"; break; }
            if (gm.isDead) { outcome = $"lost, misses {gm.miss}"; break; }
            if (i > 30 * 200) throw new InvalidOperationException("the song did not end");
        }
        bot.ReleaseAll();
        host.Frames(5, PlayDt);
        var popups = UIManager.Instance!;
        if (gm.IsWon) popups.GetPopup<WinPopup>()!.BackToMenu();
        else popups.GetPopup<LosePopup>()!.NoThanks();
        if (!host.RunUntil(() => SceneManager.ActiveScene?.Name == MenuScene.SceneName, 10f, StartDt))
            throw new InvalidOperationException("did not get back to the menu");
        host.Frames(30, StartDt);
        return outcome;
    }

    private static void Print(string title, PhaseStats s)
    {
        Console.WriteLine(title + $": {s.TotalWallMs:0} ms of wall time to the first note");
        PrintRows(s.Frames.Select(f => (double)f).ToArray(), s.GameSeconds, s.WorkMs, s.LongestMs, s.LeadIn);
    }

    private static void PrintMean(List<PhaseStats> list)
    {
        if (list.Count == 0) return;
        double[] Mean(Func<PhaseStats, double[]> pick) =>
            Enumerable.Range(0, 6).Select(i => list.Average(s => pick(s)[i])).ToArray();
        PrintRows(Mean(s => s.Frames.Select(f => (double)f).ToArray()), Mean(s => s.GameSeconds), Mean(s => s.WorkMs),
            Enumerable.Range(0, 6).Select(i => list.Max(s => s.LongestMs[i])).ToArray(), list.Average(s => s.LeadIn));
    }

    private static void PrintRows(double[] frames, double[] game, double[] work, double[] longest, double leadIn)
    {
        Console.WriteLine($"  {"phase",-13} {"frames",7} {"game s",7} {"fixed wait s",12} {"engine work ms",15} {"longest frame ms",17}");
        for (var i = 0; i < 6; i++)
        {
            var wait = i == (int)Phase.LeadIn ? leadIn : GameWaits[i];
            Console.WriteLine($"  {PhaseNames[i],-13} {frames[i],7:0.#} {game[i],7:0.000} {wait,12:0.000} {work[i],15:0.00} {longest[i],17:0.00}");
        }
        Console.WriteLine($"  {"total",-13} {frames.Sum(),7:0.#} {game.Sum(),7:0.000} {GameWaits.Sum() + leadIn,12:0.000} {work.Sum(),15:0.00}");
    }
}
