using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Game.Content;
using Game.Scenes;
using Pelmo.Common;

namespace Bench;

/// <summary>
/// "stage": the play frame (rig, lanes, note manager, about 200 notes in flight, the draw list built)
/// on each shipped stage against the same frame on a still picture (today's stage before this one
/// moved): time and bytes per frame. "swap": the mixed song by autoplay at 60 fps through its three
/// swaps, the worst frame around each swap and around each later stage's load.
/// </summary>
public static class StageBenchmark
{
    private const float Dt = 1f / 60f;
    private const int Warmup = 20 * 60;
    private const int Frames = 20 * 60;
    private const double RatioTarget = 1.5;

    private static readonly string[] Stages = ["stage/stage-one", "stage/stage-two", "stage/stage-three", "stage/stage-four"];

    public static void RunFrame()
    {
        PlayFrame(null, quiet: true); // the first run of a process pays for the JIT: not the baseline
        var still = PlayFrame(null);
        Console.WriteLine();
        foreach (var key in Stages)
        {
            var r = PlayFrame(key);
            Harness.Target($"{key}: frame time against the still picture", r.Frames.MeanMs / still.Frames.MeanMs, RatioTarget, "x");
            Harness.Target($"{key}: bytes per frame without an actor's event", r.SteadyBytes, 0, "bytes");
            Console.WriteLine($"  frames with a chart event or a timed showing: {r.EventFrames}, {r.EventBytes / Math.Max(1, r.EventFrames):0} bytes each (a tween, a first activation)");
            Console.WriteLine();
        }
    }

    private sealed record StageRun(Harness.FrameResult Frames, double SteadyBytes, int EventFrames, long EventBytes);

    /// <summary>The play frame with ~200 notes on a stage built as its recipe builds it (null: the backdrop alone).</summary>
    private static StageRun PlayFrame(string? key, bool quiet = false)
    {
        using var host = GameBench.QuietHost();
        var field = GameplayScene.BuildPlayField();
        new GameObject("Game Manager").AddComponent<GameManager>(g =>
        {
            g.runStartSequence = false;
            g.allButton = field.Buttons;
            g.isNeverDie = true;
        });
        var stageKey = key ?? "stage/stage-one";
        var png = File.ReadAllBytes(Path.Combine(GameApp.ContentRoot, "Delivered", "stages", stageKey["stage/".Length..], "background.png"));
        var root = new GameObject(stageKey);
        var bg = new GameObject("Backdrop");
        bg.Transform.SetParent(root.Transform, false);
        bg.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameSprites.Backdrop(stageKey, png);
            r.SortingOrder = -100;
        });
        if (key is not null) StageDesigns.Dress(root, key);

        var manager = field.Notes;
        manager.Init(new Song.Difficult(DifficultType.Easy, 3.2f, 0f), GameBench.DenseChart(80f, 20f, holdMs: 600), 0f);
        host.Frame(Dt);
        SoundManager.Instance!.PlayMusic(AudioClip.Silence("track", 110f), false);
        manager.Play();

        // Frames in which a chart event fired or a timed rotator showed its next character (and the next) allocate
        // what the reaction needs (a tween, the first wake of an object); counted apart from the rest.
        var rotators = root.GetComponentsInChildren<TimedRotator>(includeInactive: true);
        long steadyBytes = 0, eventBytes = 0;
        int steadyFrames = 0, eventFrames = 0;
        var lastEventFrame = -10;
        void Frame()
        {
            var action = manager.currentAction;
            var shown = 0;
            for (var i = 0; i < rotators.Count; i++) shown += rotators[i].index;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(Dt);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Time.FrameCount <= Warmup + 1) return;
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
        if (quiet) for (var i = 0; i < Warmup; i++) host.Frame(Dt);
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
