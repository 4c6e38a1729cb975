using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Game.App;
using Game.Art;
using Game.Catalogue;
using Game.Gameplay;
using Game.Stages;
using Pelmo.Common;

namespace Bench;

/// <summary>
/// "stage": the play frame (the real play scene by autoplay, about 200 notes in flight, the draw list
/// built) on each shipped stage against the same frame on a still picture (today's stage before this
/// one moved): time and bytes per frame. "swap": the mixed song by autoplay at 60 fps through its three
/// swaps, the worst frame around each swap and around each later stage's load.
/// </summary>
public static class StageBenchmark
{
    private const float Dt = 1f / 60f;
    private const int Warmup = 20 * 60;
    private const int Frames = 20 * 60;
    private const double RatioTarget = 1.5;

    private static readonly string[] Stages = ["stage/stage-one", "stage/stage-two", "stage/stage-three", "stage/stage-four"];

    // Rounds of every set-up, one after the other: a shared machine's load drifts over the minutes the
    // case takes, so each stage is compared with a still picture measured beside it, not minutes apart.
    private const int Rounds = 7;

    public static void RunFrame()
    {
        // A process's first runs pay for the JIT and first-use caches: every set-up runs once unmeasured.
        PlayFrame(null, quiet: true);
        foreach (var key in Stages) PlayFrame(key, quiet: true);
        string?[] setups = [null, .. Stages];
        var runs = setups.Select(_ => new List<StageRun>()).ToArray();
        for (var round = 0; round < Rounds; round++)
        {
            // Each round starts at another set-up, so none is always measured first or last.
            for (var i = 0; i < setups.Length; i++)
            {
                var at = (i + round) % setups.Length;
                runs[at].Add(PlayFrame(setups[at]));
            }
        }
        Console.WriteLine();
        Harness.PrintLoad();
        // Per set-up, the median of the rounds' medians. A round's median lands on one of two levels
        // (~30 or ~44 us here) whatever the set-up, so the quickest round would compare a lucky run
        // with a typical one; the middle round is the typical run of each.
        double Best(List<StageRun> r) => r.Select(x => x.Frames.MedianMs).Order().ElementAt(r.Count / 2);
        string Medians(List<StageRun> r) => string.Join(", ", r.Select(x => $"{x.Frames.MedianMs * 1000:0.0}"));
        var still = Best(runs[0]);
        Console.WriteLine($"  still picture: medians {Medians(runs[0])} us by round");
        for (var k = 1; k < setups.Length; k++)
        {
            var key = setups[k]!;
            var r = runs[k];
            Console.WriteLine($"  {key}: medians {Medians(r)} us by round");
            Harness.Target($"{key}: frame time against the still picture (median round)", Best(r) / still, RatioTarget, "x");
            Harness.Target($"{key}: bytes per frame without an actor's event (worst round)", r.Max(x => x.SteadyBytes), 0, "bytes");
            // The actors keep their tweens and delayed calls: their events allocate nothing either.
            Console.WriteLine($"  frames with a chart event or a timed showing: {string.Join(", ", r.Select(x => x.EventFrames))} by round");
            Harness.Target($"{key}: bytes in those frames (worst round)", r.Max(x => x.EventBytes), 0, "bytes");
        }
    }

    private sealed record StageRun(Harness.FrameResult Frames, double SteadyBytes, int EventFrames, long EventBytes);

    /// <summary>The real play scene (HUD, singers, rig, notes, autoplay) with ~200 notes in flight, on a stage
    /// as its recipe builds it (null: stage one's backdrop alone, today's still picture).</summary>
    private static StageRun PlayFrame(string? key, bool quiet = false)
    {
        using var host = GameBench.QuietHost();
        GameApp.Install(host, new LaunchOptions());
        if (key is null)
            ContentDelivery.Service!.RegisterRecipe(StageRecipes.StageRecipe, ctx =>
                StageRecipes.Stage(ctx.Key, GameSprites.Backdrop(ctx.Key, ctx.ReadBytes(0)), dressed: false));
        GameplayScene.AutoPlay = true;
        Resources.Register("Json/stage-bench", static () => new TextAsset("stage-bench", GameBench.DenseChart(80f, 20f, holdMs: 600)));
        var song = new Song
        {
            nameJson = "stage-bench",
            nameSong = "stage bench",
            config = true,
            music = new AssetReference("music/lemon-circuit"),
            level = new AssetReference(key ?? "stage/stage-one"),
            difficult = [new Song.Difficult(DifficultType.Easy, 3.2f, 0f)],
        };
        LevelManager.Instance!.currentStart = new SongStart(song, DifficultType.Easy);
        SceneManager.LoadSceneNow(GameplayScene.SceneName);
        var wait = Stopwatch.StartNew();
        while (!(GameManager.Instance?.isPlay ?? false))
        {
            host.Frame(Dt);
            Thread.Sleep(1); // the stage and the music load in the background
            if (wait.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("the bench song never started");
        }
        var manager = ArrowManager.Instance!;
        var root = SceneManager.ActiveScene!.GetRootGameObjects().First(g => g.Name == (key ?? "stage/stage-one"));

        // Frames in which a chart event fired or a timed rotator showed its next character (and the next) allocate
        // what the reaction needs (a tween, the first wake of an object); counted apart from the rest.
        var rotators = root.GetComponentsInChildren<TimedRotator>(includeInactive: true);
        long steadyBytes = 0, eventBytes = 0;
        int steadyFrames = 0, eventFrames = 0;
        var lastEventFrame = -10;
        var calls = 0;
        void Frame()
        {
            calls++;
            var action = manager.currentAction;
            var shown = 0;
            for (var i = 0; i < rotators.Count; i++) shown += rotators[i].index;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(Dt);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (calls <= Warmup) return;
            var after = 0;
            for (var i = 0; i < rotators.Count; i++) after += rotators[i].index;
            // A character shown for the first time starts in the frame after it was shown.
            if (manager.currentAction != action || after != shown) lastEventFrame = Time.FrameCount;
            if (Time.FrameCount - lastEventFrame <= 1)
            {
                eventFrames++;
                eventBytes += bytes;
            }
            else
            {
                steadyFrames++;
                steadyBytes += bytes;
            }
        }
        var name = key ?? "still picture (backdrop only)";
        var r = quiet ? default : Harness.MeasureFrames(name, Frame, Warmup, Frames);
        if (quiet) for (var i = 0; i < Warmup + Frames; i++) Frame();
        else
        {
            var live = new List<Arrow>(512);
            CameraController.Instance!.GameObject.GetComponentsInChildren(live);
            Console.WriteLine($"  notes in flight at the end: {live.Count}");
        }
        return new StageRun(r, steadyBytes / (double)Math.Max(1, steadyFrames), eventFrames, eventBytes);
    }

    public static void RunSwap()
    {
        using var host = GameBench.QuietHost();
        GameApp.Install(host, new LaunchOptions { AutoPlay = true });
        GameBench.OpenMenu();
        host.Frames(30, Dt);
        var song = SongCatalogue.Find("cobalt-sprint")!;
        GameBench.StartSong(song, DifficultType.Normal, autoPlay: true);

        // Paced to the wall clock so background loads take the frames they would on a device.
        var wall = Stopwatch.StartNew();
        long frames = 0;
        void Frame() { host.Frame(Dt); frames++; Pace(wall, frames * Dt); }
        while (EngineObject.FindObjectOfType<LevelMix>() is null || !(GameManager.Instance?.isPlay ?? false))
        {
            Frame();
            if (frames > 60 * 60) throw new InvalidOperationException("the mixed song never started");
        }
        var mix = EngineObject.FindObjectOfType<LevelMix>()!;
        Console.WriteLine($"swap: '{song.nameSong}', {mix.data.TransitionKey.Length} swaps, 60 fps paced to the wall clock");
        var worstSwap = 0.0;
        var worstLoad = 0.0;
        var plain = new List<double>();
        GameObject? shown = mix.currentMod;
        foreach (var t in mix.data.TransitionKey)
        {
            double loadFrame = 0, swapFrame = 0;
            while (SoundManager.Instance!.MusicTime < t.time + 1f)
            {
                var music = SoundManager.Instance!.MusicTime;
                var start = Stopwatch.GetTimestamp();
                host.Frame(Dt);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                frames++;
                Pace(wall, frames * Dt);
                var nearLoad = Math.Abs(music - (t.time - mix.preLoadTime)) < 1f;
                var nearSwap = Math.Abs(music - t.time) < 0.6f;
                if (nearLoad) loadFrame = Math.Max(loadFrame, ms);
                else if (nearSwap) swapFrame = Math.Max(swapFrame, ms);
                else plain.Add(ms);
            }
            if (mix.currentMod == shown) throw new InvalidOperationException($"the swap to '{t.name}' did not happen");
            shown = mix.currentMod;
            Console.WriteLine($"  to {t.name,-18} at {t.time,4:0} s: worst frame {swapFrame,6:0.00} ms around the swap, {loadFrame,6:0.00} ms around its load");
            worstSwap = Math.Max(worstSwap, swapFrame);
            worstLoad = Math.Max(worstLoad, loadFrame);
        }
        plain.Sort();
        Console.WriteLine($"  other frames: median {plain[plain.Count / 2]:0.00} ms, p99 {plain[(int)(plain.Count * 0.99)]:0.00} ms");
        Harness.Target("worst frame around a swap", worstSwap, 1000.0 / 60, "ms");
        Harness.Target("worst frame around a stage's load", worstLoad, 1000.0 / 60, "ms");
    }

    private static void Pace(Stopwatch wall, double gameSeconds)
    {
        var ahead = gameSeconds - wall.Elapsed.TotalSeconds;
        if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
